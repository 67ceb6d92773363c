using System.Diagnostics;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.TestHost;

/// <summary>
/// One headless content update against a built content folder and the development servers: the
/// paths and addresses are set, the version manager runs frame by frame until it is done or
/// fails. Used in-process by the tests and by the child program they kill.
/// </summary>
public sealed class UpdateRun
{
    /// <summary>The data folder: its "assets/" is the content cache.</summary>
    public required string dataDir;

    /// <summary>The program's package as the builder laid it out (Resources/, StreamingAssets/).</summary>
    public required string buildDir;

    /// <summary>The content server's address of the builder's output folder, ending with "/".</summary>
    public required string contentBase;

    /// <summary>The API server's address, ending with "/".</summary>
    public required string apiBase;

    public string appKey = "";
    public string clientSecret = "";
    public bool panelShown = true;
    public TextWriter? trace;

    public readonly List<UpdateState> states = new();
    public readonly List<LoadingState> loadingStates = new();
    public (ErrorType type, string text)? error;
    public bool completed;

    public string CacheDir => Path.Combine(dataDir, "assets") + "/";

    /// <summary>Points the shell at this run's folders and servers.</summary>
    public void Configure()
    {
        string packaged = Path.Combine(buildDir, "StreamingAssets", "android") + "/";
        ResConst.Init("/android/", CacheDir, "file://" + CacheDir, packaged, "file://" + packaged);
        Lanternfolk.Engine.Assets.Resources.root = Path.Combine(buildDir, "Resources");
        VersionMgr.versionURL = contentBase + "server";
        VersionMgr.resUpdateURL = contentBase + "server";
        VersionMgr.s_GameHost = apiBase;
        VersionMgr.b_isLoadingPanelState = panelShown;
        ResConst.s_appKey = appKey;
        ResConst.gameSecret = clientSecret;
    }

    /// <summary>Runs the update to its end; false when it neither finished nor failed in time.</summary>
    public bool Run(EngineHost host, int timeoutMs = 30000)
    {
        Configure();
        var mgr = VersionMgr.instance;
        mgr.clearCacheFlg = false;
        mgr.Init();
        mgr.StartUpdate(() => { completed = true; Trace("done"); },
            (d, t) => Trace("progress " + mgr.state + " " + d + " " + t),
            s => { states.Add(s); Trace("state " + s); },
            (t, m) => { error = (t, m); Trace("error " + t + " " + m); },
            true, null, null, null,
            (s, tips) => { loadingStates.Add(s); SDKDataSubmitManager.OnLoadingState(s, tips); });
        var sw = Stopwatch.StartNew();
        while (!completed && error is null)
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            host.Step(0.016f);
            mgr.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private void Trace(string line)
    {
        if (trace is null) return;
        trace.WriteLine(line);
        trace.Flush();
    }

    public static EngineHost NewHost() => new(new HeadlessBackend());
}
