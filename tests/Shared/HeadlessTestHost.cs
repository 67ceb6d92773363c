using System.Diagnostics;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Tests.Core;

namespace Lanternfolk.Tests.Shared;

/// <summary>
/// One headless shell for a test: a temporary data folder (preferences, content cache, logs), a
/// fresh shell runtime, an engine host on a headless backend, and a capture of the engine console.
/// Disposing puts the previous data folder back and starts a fresh runtime, so nothing of the test
/// reaches the next one.
/// </summary>
internal sealed class HeadlessTestHost : IDisposable
{
    private readonly string _previousData = Application.persistentDataPath;
    private bool _disposed;

    public HeadlessTestHost()
    {
        dataDir = Directory.CreateTempSubdirectory("lf-host-").FullName;
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: dataDir);
        log = new LogCapture();
        runtime = ShellRuntime.StartFresh();
        backend = new HeadlessBackend();
        engine = new EngineHost(backend);
    }

    public string dataDir { get; }
    public ShellRuntime runtime { get; }
    public HeadlessBackend backend { get; }
    public EngineHost engine { get; }

    /// <summary>Engine console lines written since the host was made.</summary>
    public LogCapture log { get; }

    public void Step(float frameSeconds = 0.02f) => engine.Step(frameSeconds);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/>
    /// when <paramref name="timeout"/> (real time, 10 s unless given) runs out first.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, TimeSpan? timeout = null, float frameSeconds = 0.02f)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > limit) Assert.Fail(what + ": not reached within " + limit.TotalSeconds + " s (" + frames + " frames)");
            engine.Step(frameSeconds);
            frames++;
            // Work on other threads (requests, the worker thread) gets time between frames.
            if (frames % 8 == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        engine.Dispose();
        ShellRuntime.StartFresh();
        log.Dispose();
        PlayerPrefs.Close();
        Application.Configure(persistentDataPath: _previousData);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
