using System.Globalization;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The start loading screen: state line, progress bar, the two version labels, the repair button,
/// the health notice, and background images that change every few seconds to its own music. The
/// template supplies the widgets and images.
/// </summary>
public sealed class GameStartLoadingPanel : MonoBehaviour
{
    public UIButton? _btnRepair;
    public UILabel? _txtHealthTips;
    public UIProgressBar? _slider;
    public UILabel? version;
    public UILabel? newVersion;
    public UILabel? stateDes;
    public UILabel? txtAuthorship;
    public GameObject? _loadingTips;
    public UILabel? _txtLoadingTips;
    public bool _isShowLoadingTips;
    public UITexture? uitexture;
    public List<Texture2D> texture2Ds = new();
    public float playTexTime = 3f;
    public AudioClip? backgroundMusic;

    [NonSerialized] public bool toPlayTexture;
    [NonSerialized] public float curTime;
    [NonSerialized] public int texNo;

    // The repair action added by ShowRepair, so that hiding the button takes exactly it away.
    [NonSerialized] private UIEventListener.VoidDelegate? _repairClick;

    /// <summary>Where the next-image clock reads the time (tests step it).</summary>
    internal static Func<float> s_now = static () => Time.realtimeSinceStartup;

    protected override void Awake()
    {
        if (_txtHealthTips is not null)
            _txtHealthTips.text = LocalizationManager.GetTxtLocalize("抵制不良游戏，拒绝盗版游戏，注意自我保护，谨防上当受骗。\n适度游戏益脑，沉迷游戏伤身，合理安排时间，享受健康生活。");
        if (_txtLoadingTips is not null) _txtLoadingTips.text = LocalizationManager.GetTxtLocalize("游戏加载中，请稍候片刻");
        if (txtAuthorship is not null) txtAuthorship.text = LocalizationManager.GetTxtLocalize("著作权登记号：");
    }

    protected override void Start()
    {
        if (backgroundMusic is not null) GameVersionBehaviour.instance.playMusic?.Invoke(backgroundMusic);
        if (uitexture is not null && texture2Ds.Count > 0)
        {
            texNo = System.Random.Shared.Next(texture2Ds.Count);
            uitexture.mainTexture = texture2Ds[texNo];
            toPlayTexture = true;
        }
        curTime = s_now();
    }

    protected override void Update()
    {
        if (!toPlayTexture || uitexture is null || texture2Ds.Count == 0) return;
        float now = s_now();
        if (now - curTime < playTexTime) return;
        curTime = now;
        texNo = (texNo + 1) % texture2Ds.Count;
        uitexture.mainTexture = texture2Ds[texNo];
    }

    /// <summary>False on the update screen (versions, authorship and state shown), true on a plain loading screen (hidden).</summary>
    public bool isNormalLoader
    {
        set
        {
            bool show = !value;
            SetActive(version, show);
            SetActive(newVersion, show);
            SetActive(txtAuthorship, show);
            if (_isShowLoadingTips)
            {
                SetActive(stateDes, false);
                if (_loadingTips is not null) _loadingTips.SetActive(true);
            }
            else
            {
                SetActive(stateDes, show);
                if (_loadingTips is not null) _loadingTips.SetActive(value);
            }
        }
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c is not null) c.gameObject.SetActive(on);
    }

    public void SetVersion(string? ver, string? newVer)
    {
        if (string.IsNullOrEmpty(ver) || string.IsNullOrEmpty(newVer))
        {
            SetActive(version, false);
            SetActive(newVersion, false);
            return;
        }
        SetActive(version, true);
        SetActive(newVersion, true);
        if (version is not null) version.text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTxtLocalize("当前版本：{0}"), ver);
        if (newVersion is not null) newVersion.text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTxtLocalize("最新版本：{0}"), newVer);
    }

    public void SetSliderValue(float value)
    {
        if (_slider is not null) _slider.value = Math.Min(value, 1f);
    }

    public void SetLoading(string s)
    {
        if (stateDes is not null) stateDes.text = s;
    }

    /// <summary>Shows the repair button with <paramref name="OnItemClick"/> as its click, or hides it and takes its click away.</summary>
    public void ShowRepair(bool state, Action? OnItemClick)
    {
        if (_btnRepair is null) return;
        var listener = UIEventListener.Get(_btnRepair.gameObject);
        if (_repairClick is not null) listener.onClick -= _repairClick;
        _repairClick = null;
        _btnRepair.gameObject.SetActive(state);
        if (state && OnItemClick is not null)
        {
            _repairClick = _ => OnItemClick();
            listener.onClick += _repairClick;
        }
    }
}
