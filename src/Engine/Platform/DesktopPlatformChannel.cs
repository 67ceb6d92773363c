using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Engine;

/// <summary>
/// The platform side of a desktop program, standing in for a phone's channel SDK: logs in through
/// the development login service (which issues the token the game server checks), pays through its
/// simulated payment, and offers account switch and logout on <see cref="SwitchAccountKey"/> and
/// <see cref="LogoutKey"/> (<see cref="PollKeys"/> each frame). Results come back as messages, like
/// a phone's: "OnLoginSuccess", "OnLoginFail", "OnPaySuccess::order", "OnPayFail::reason",
/// "OnSwitchAccount", "OnLoginOut", and "OnShowExitDialog" for an exit. Requests run off the main thread; their messages reach the
/// game on it.
/// </summary>
public sealed class DesktopPlatformChannel : PlatformChannel
{
    public const KeyCode SwitchAccountKey = KeyCode.F9;
    public const KeyCode LogoutKey = KeyCode.F10;

    /// <summary>Preference key of the account the desktop logs in with.</summary>
    public const string AccountPrefKey = "Lanternfolk__DESKTOP_ACCOUNT";
    public const string DefaultAccount = "player1";

    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(10);

    private readonly Uri? m_service;
    private readonly object m_lock = new();
    private string m_token = "", m_openId = "", m_userName = "";

    /// <param name="loginService">Base address of the login and payment service ("http://127.0.0.1:port/"); none: every login fails.</param>
    public DesktopPlatformChannel(Uri? loginService) => m_service = loginService;

    public override string channelName => "desktop";

    /// <summary>The account the next login uses.</summary>
    public string account
    {
        get
        {
            string a = PlayerPrefs.GetString(AccountPrefKey, "");
            return a.Length > 0 ? a : DefaultAccount;
        }
        set => PlayerPrefs.SetString(AccountPrefKey, value);
    }

    /// <summary>Whether a login succeeded and no logout or switch followed.</summary>
    public bool loggedIn
    {
        get { lock (m_lock) return m_token.Length > 0; }
    }

    /// <summary>The desktop's account menu: switch account and log out by key. Main thread, once a frame.</summary>
    public void PollKeys()
    {
        if (Input.GetKeyDown(SwitchAccountKey)) SwitchAccount();
        else if (Input.GetKeyDown(LogoutKey)) Logout();
    }

    /// <summary>Moves to the next account ("player1" → "player2" …), forgets the login and tells the game.</summary>
    public void SwitchAccount()
    {
        ForgetLogin();
        account = NextAccount(account);
        SendToGame("OnSwitchAccount");
    }

    public void Logout()
    {
        ForgetLogin();
        SendToGame("OnLoginOut");
    }

    /// <summary>"name7" → "name8"; a name without a number gets "2".</summary>
    public static string NextAccount(string name)
    {
        int end = name.Length;
        while (end > 0 && char.IsAsciiDigit(name[end - 1])) end--;
        string stem = name[..end];
        long n = end < name.Length && long.TryParse(name[end..], out long v) ? v : 1;
        string next = stem + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return next.Length <= 16 ? next : DefaultAccount;
    }

    protected override object? Invoke(string method, Type result, object[] args)
    {
        switch (method)
        {
            case RegisterCallbackMethod: return null;
            case "Login": StartLogin(); return null;
            case "Logout": Logout(); return null;
            case "SwitchLogin": SwitchAccount(); return null;
            // Like a channel SDK that leaves the confirmation to the game: the game's exit dialog asks.
            case "Exit": SendToGame("OnShowExitDialog"); return null;
            case "Pay": StartPay(args.Length > 0 ? args[0] as string ?? "" : ""); return null;
            case "GetSDKToken": lock (m_lock) return m_token;
            case "GetOpenId": lock (m_lock) return m_openId;
            case "GetUserName": lock (m_lock) return m_userName;
            case "GetChannel": return "desktop";
            case "GetLoginType": return "desktop";
            case "GetSDKVersionCode": return "1";
            case "GetSDKExt": return "";
            case "GetAppKey": return "";
            case "GetDeviceID": return SystemInfo.deviceUniqueIdentifier;
            case "IsSupportSwitchLogin": return 1;
            case "IsShowUserCenter": return false;
            case "GetCpuInfo": return SystemInfo.processorType + " x" + SystemInfo.processorCount;
            case "GetBatteryLevel": return SystemInfo.batteryLevel;
            case "GetNotchSupportInfo": return new[] { 0, 0 };
            default:
                // Calls a desktop has nothing to do for (splash, privacy dialog, user centre, extra data).
                return result == typeof(string) ? "" : result == typeof(int[]) ? Array.Empty<int>() : null;
        }
    }

    private void ForgetLogin()
    {
        lock (m_lock) m_token = m_openId = m_userName = "";
    }

    private void StartLogin()
    {
        string name = account;
        ForgetLogin();
        _ = Task.Run(async () =>
        {
            JsonObject? reply = await PostAsync("login", new JsonObject { ["account"] = name });
            string token = Text(reply, "token"), openId = Text(reply, "openId");
            if (reply is null || Text(reply, "ok") != "true" || token.Length == 0)
            {
                EngineLog.Warning("Desktop login failed: " + Reason(reply));
                SendToGame("OnLoginFail");
                return;
            }
            lock (m_lock)
            {
                m_token = token;
                m_openId = openId;
                m_userName = name;
            }
            SendToGame("OnLoginSuccess");
        });
    }

    private void StartPay(string payData)
    {
        string token;
        lock (m_lock) token = m_token;
        _ = Task.Run(async () =>
        {
            if (token.Length == 0)
            {
                SendToGame("OnPayFail::not logged in");
                return;
            }
            JsonObject? reply = await PostAsync("pay", new JsonObject { ["token"] = token, ["order"] = payData });
            if (reply is not null && Text(reply, "ok") == "true") SendToGame("OnPaySuccess::" + Text(reply, "order"));
            else SendToGame("OnPayFail::" + Reason(reply));
        });
    }

    private async Task<JsonObject?> PostAsync(string path, JsonObject body)
    {
        if (m_service is null) return null;
        try
        {
            using var cts = new CancellationTokenSource(s_requestTimeout);
            using var response = await SharedHttpClient.Instance.PostAsJsonAsync(new Uri(m_service, path), body, cts.Token);
            string text = await response.Content.ReadAsStringAsync(cts.Token);
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException)
        {
            // The message of a transport failure names the address only, never the request body.
            EngineLog.Warning("Desktop platform request '" + path + "' failed: " + e.GetType().Name);
            return null;
        }
    }

    private static string Reason(JsonObject? reply) =>
        reply is null ? "no answer from the login service" : Text(reply, "error") is { Length: > 0 } e ? e : "refused";

    private static string Text(JsonObject? o, string key) => o?[key] switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        JsonValue v when v.TryGetValue(out bool b) => b ? "true" : "false",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
