using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lanternfolk.Engine.Analytics;
using Lanternfolk.Engine.Networking;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Shell.Net;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Script;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Text;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The one long-lived component of the main scene: brings the shell up in a fixed order, drives
/// every per-frame activity, forwards focus and quit, and runs the clear-and-restart sequence
/// that takes the shell back to the content update.
/// </summary>
public sealed class GameControl : MonoBehaviour
{
    private FlgSwitch _eFlgSwitch = FlgSwitch.None;
    private bool _isQuitting;
    private bool _hasInitGame;

    /// <summary>Read and written by the scripts; the shell itself does not use it.</summary>
    public static bool isShowingExitPanel;

    public AnalyticsAPI? analyticsAPI;

    /// <summary>Name of the analytics SDK's object template in the "MAIN" asset group.</summary>
    public const string AnalyticsTemplateName = "AnalyticsAPI";

    /// <summary>The live game control, kept by the shell runtime.</summary>
    public static GameControl? instance => ShellRuntime.current.gameControl;

    public static bool isQuitting => instance is { } live && live._isQuitting;

    public bool hasInitGame => _hasInitGame;

    /// <summary>The restart switch (visible to tests of the restart sequence).</summary>
    internal FlgSwitch flgSwitch => _eFlgSwitch;

    protected override void Awake()
    {
        var runtime = ShellRuntime.current;
        if (runtime.gameControl is { IsDestroyed: false })
        {
            // A second copy, e.g. from loading the main scene again.
            Destroy(this);
            return;
        }
        runtime.Attach(this);
        DontDestroyOnLoad(gameObject);

        var config = GetComponent<GameBasicConfig>() ?? gameObject.AddComponent<GameBasicConfig>();
        config.Init();

        if (GetComponent<SDKTransitControl>() is null) gameObject.AddComponent<SDKTransitControl>();
        if (GetComponent<VoiceInterface>() is null) gameObject.AddComponent<VoiceInterface>();

        Application.backgroundLoadingPriority = BackgroundLoadingPriority.Low;

        SDKDataSubmitManager.SubmitExtraData(1, "");
    }

    protected override void Start()
    {
        var config = GameBasicConfig.instance;
        bool useLocalAssets = config?.useLocalAssets ?? true;

        _hasInitGame = false;
        AssetLoadMgr.useUpdate = !useLocalAssets;

        InitAnalytics();
        SoundManager.instance.Init();
        if (Application.isMobilePlatform) Screen.sleepTimeout = SleepTimeout.NeverSleep;

        GameVersionBehaviour.instance.Init(!useLocalAssets);
    }

    private void InitAnalytics()
    {
        if (analyticsAPI is null || analyticsAPI.IsDestroyed)
        {
            analyticsAPI = FindObjectOfType<AnalyticsAPI>();
            if (analyticsAPI is null)
            {
                var go = ResourceManager.Get("MAIN", AnalyticsTemplateName);
                if (go is null)
                {
                    // No template in the content: the component alone does the same work.
                    go = new GameObject(AnalyticsTemplateName);
                }
                DontDestroyOnLoad(go);
                analyticsAPI = go.GetComponent<AnalyticsAPI>() ?? go.AddComponent<AnalyticsAPI>();
            }
        }
        analyticsAPI.Identify(SDKTransitControl.instance?.GetDeviceID() ?? SystemInfo.deviceUniqueIdentifier);
        analyticsAPI.EnableAutoTrack(AutoTrackEvents.All);
    }

    /// <summary>Called by the update flow when the content is up to date, and after every restart.</summary>
    public void StartUp()
    {
        Time.targetFrameRate = GameBasicConfig.instance?.frameRate ?? AppBasicConst.GameFrameRate;
        FogSettings.fogMode = FogMode.Linear;
        Input.multiTouchEnabled = true;
        InitGame();
    }

    public void InitGame()
    {
        LocalizationManager.InitPrefabStaticTxtLocalize();
        IllegalWordsFilter.InitData();
        ResourceManager.SetLunetLocalDir(LuaLoadFile.ContentFolder);
        gameObject.AddComponent<VokLuaClient>();
        _hasInitGame = true;
        _eFlgSwitch = FlgSwitch.None;
    }

    /// <summary>Account switch or an acknowledged update error: clear everything and update again.</summary>
    public void ReStartGame()
    {
        _eFlgSwitch = FlgSwitch.Clear;
        GameVersionBehaviour.instance.CreateStartLoadingPanel();
    }

    /// <summary>Tears the running game down (the shell runtime's reset) and sets the restart switch.</summary>
    public void ClearGame(FlgSwitch flg)
    {
        ShellRuntime.current.Reset();
        _eFlgSwitch = flg;
    }

    /// <summary>Empties every global input hook of the UI input camera.</summary>
    public void ClearUICamera() => UICamera.ClearGlobalHooks();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        GameVersionBehaviour.instance.Step();
        HostLuaDelegate.initstance.fireTickCallBack(dt);

        if (_hasInitGame)
        {
            switch (_eFlgSwitch)
            {
                case FlgSwitch.None:
                    TickManager.GetIns().Update(dt);
                    break;
                case FlgSwitch.Clear:
                    ClearGame(FlgSwitch.Init);
                    break;
                case FlgSwitch.Init:
                    GameVersionBehaviour.instance.reClearFlg = 2;
                    break;
            }
        }
        else if (_eFlgSwitch == FlgSwitch.Clear)
        {
            _eFlgSwitch = FlgSwitch.Init;
            GameVersionBehaviour.instance.reClearFlg = 2;
        }
    }

    protected override void FixedUpdate() => HostLuaDelegate.initstance.fireFixedCallBack(Time.fixedDeltaTime);

    protected override void LateUpdate() => HostLuaDelegate.initstance.fireLateCallBack(Time.deltaTime);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PlayerPrefs.Save();
        HostLuaDelegate.initstance.fireAppPauseCallBack(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        NetworkManager.SafeClose();
        _isQuitting = true;
        ResourceManager.s_isGameQuitting = true;
        ThreadInstance.Clear();
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed at creation must not tear down the live instance's connection.
        if (!ShellRuntime.exists || ShellRuntime.current is not { } runtime || runtime.gameControl != this) return;
        NetworkManager.SafeClear();
        runtime.Detach(this);
    }

    /// <summary>Starts one activation report; the telemetry filter decides whether it is sent at all.</summary>
    public void SubmitExtraData(int eventId, string msg) => StartCoroutine(SubmitData(eventId, msg));

    /// <summary>Upper-case hex MD5 of the concatenated request fields, keyed by the client secret.</summary>
    internal static string Signature(string secret, string appKey, string channel, string deviceUid, string sdkDeviceId, int eventId)
    {
        string plain = secret + appKey + channel + deviceUid + sdkDeviceId + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(plain)));
    }

    private IEnumerator SubmitData(int eventId, string msg)
    {
        var sdk = SDKTransitControl.instance;
        string channel = sdk?.GetChannel() ?? "";
        string deviceUid = SystemInfo.deviceUniqueIdentifier;
        string sdkDeviceId = sdk?.GetDeviceID() ?? "";
        var config = GameBasicConfig.instance;
        // The channel's key: the SDK's when it publishes one, the channel record's otherwise.
        string appKey = config?.appKey ?? sdk?.GetAppKey() ?? "";
        string sig = Signature(GameBasicConfig.clientSecret, appKey, channel, deviceUid, sdkDeviceId, eventId);
        string url = (config?.host ?? "") + "activation";

        var form = new WebForm();
        form.AddField("appkey", appKey);
        form.AddField("channel", channel);
        form.AddField("device_id", deviceUid);
        form.AddField("distinct_id", sdkDeviceId);
        form.AddField("event_id", eventId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        form.AddField("ext", msg ?? "");
        form.AddField("sig", sig);

        using var request = EngineWebRequest.Post(url, form);
        request.SendWebRequest();
        while (!request.isDone) yield return null;

        if (request.isHttpError || request.isNetworkError)
        {
            GLogger.LogError("上报数据失败，error:" + request.error + ", url: " + url);
            yield break;
        }
        if (SDKDataSubmitManager.IsActivePlayer()) yield break;
        SubmitCallInfo? info = null;
        try { info = JsonSerializer.Deserialize<SubmitCallInfo>(request.text ?? ""); }
        catch (JsonException) { }
        if (info is not null && info.code == 2001) SDKDataSubmitManager.SetActivePlayer();
    }
}
