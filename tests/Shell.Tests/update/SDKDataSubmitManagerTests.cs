/*
 * Swaps the static send delegate for a recorder, then drives SubmitExtraData, OnLoadingState and
 * GetTipsJson directly and compares what reaches the delegate or comes back as JSON. The
 * active-player flag lives in two places, the static isActive field and PlayerPrefs, so both are
 * reset before and after each test. Because that state is shared by the whole process, the class
 * belongs to the update collection, whose tests do not run in parallel with one another.
 */
using System.Text.Json;
using Lanternfolk.Engine;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>Milestone events: who gets them, what a failure's "ext" says.</summary>
[Collection(UpdateCollection.Name)]
public sealed class SDKDataSubmitManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sender that was in
    /// place before the recorder replaces it.
    /// </summary>
    private readonly Action<int, string> _savedSend = SDKDataSubmitManager.s_send;
    private readonly List<(int id, string ext)> _sent = new();
    private static string StoredKey => "Lanternfolk__Lanternfolk__IsActivePlayer";

    public SDKDataSubmitManagerTests()
    {
        SDKDataSubmitManager.s_send = (id, ext) => _sent.Add((id, ext));
        PlayerPrefs.DeleteKey(StoredKey);
        // Minus one makes the next IsActivePlayer call consult the stored flag again; without it
        // an answer cached by an earlier test would win.
        SDKDataSubmitManager.isActive = -1;
    }

    public void Dispose()
    {
        SDKDataSubmitManager.s_send = _savedSend;
        PlayerPrefs.DeleteKey(StoredKey);
        SDKDataSubmitManager.isActive = -1;
    }

    [Fact]
    public void A_fresh_install_sends_every_event_and_once_active_only_the_scripts_own()
    {
        Assert.False(SDKDataSubmitManager.IsActivePlayer());
        SDKDataSubmitManager.SubmitExtraData(1, "");
        SDKDataSubmitManager.OnLoadingState(LoadingState.em_check_version_success, "");
        SDKDataSubmitManager.SetActivePlayer();
        Assert.Equal(1, PlayerPrefs.GetInt(StoredKey, 0));
        // None of these five ids gets through once the player is active. The 1 and 105 in the
        // expected list date from before activation, 105 being the id of em_check_version_success.
        foreach (int id in new[] { 1, 2, 3, 105, 132 }) SDKDataSubmitManager.SubmitExtraData(id, "");
        SDKDataSubmitManager.OnLoadingState(LoadingState.em_download_update_fail, "x::y");
        SDKDataSubmitManager.SubmitExtraData(1001, "from the scripts");
        Assert.Equal(new[] { (1, ""), (105, ""), (1001, "from the scripts") }, _sent);

        // A later start reads the stored flag under the doubled key.
        SDKDataSubmitManager.isActive = -1;
        Assert.True(SDKDataSubmitManager.IsActivePlayer());
    }

    private static JsonElement Ext(string json) => JsonDocument.Parse(json).RootElement;

    [Fact]
    public void A_failure_names_the_address_before_the_double_colon_and_the_error_after_it()
    {
        // The address holds single colons after the scheme and before the port, so only the double
        // colon may split the text.
        SDKDataSubmitManager.OnLoadingState(LoadingState.em_get_resversionlist_fail, "http://127.0.0.1:9/res_version_list2.txt::timeout");
        var (id, ext) = Assert.Single(_sent);
        Assert.Equal(107, id);
        var e = Ext(ext);
        // Compared as a sequence, so the order of the properties matters as well as their names.
        Assert.Equal(new[] { "url", "error", "device", "software", "platform" }, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("http://127.0.0.1:9/res_version_list2.txt", e.GetProperty("url").GetString());
        Assert.Equal("timeout", e.GetProperty("error").GetString());
        Assert.Equal(SystemInfo.deviceName, e.GetProperty("device").GetString());
        Assert.Equal(SDKDataSubmitManager.GetPlatform(), e.GetProperty("platform").GetString());
    }

    [Fact]
    public void Without_a_double_colon_the_address_is_the_configured_host_and_quotes_and_line_breaks_survive()
    {
        using var host = new EngineHost(new HeadlessBackend());
        ShellRuntime.StartFresh();
        var go = new GameObject("config");
        var config = go.AddComponent<GameBasicConfig>();
        config.Init();
        try
        {
            // An empty host would let the url comparison below pass without proving the fallback.
            Assert.NotEqual("", config.host);
            // Quote, line break and backslash all need escaping in JSON, so parsing the text back
            // to the same string proves the escaping.
            string tips = "the \"file\" is\nbroken \\ here";
            var e = Ext(SDKDataSubmitManager.GetTipsJson(tips));
            Assert.Equal(config.host, e.GetProperty("url").GetString());
            Assert.Equal(tips, e.GetProperty("error").GetString());
        }
        finally
        {
            Lanternfolk.Engine.Object.DestroyImmediate(go);
            ShellRuntime.StartFresh();
        }
    }
}
