using System.Diagnostics;
using Lanternfolk.Engine.Audio;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine.Loop;
using Input = Lanternfolk.Engine.Input.Input;
using Tasks = Lanternfolk.Engine.Tasks.Tasks;

/// <summary>
/// Drives the frame loop. One host exists at a time; creating one starts the engine afresh (time,
/// scenes, objects, input). Each frame runs, in order: the main-thread queue, input, first-frame
/// notices, fixed steps, updates, resumed tasks and delayed calls, late updates, finished scene loads,
/// rendering, and the end of frame (tasks waiting for it, then deferred destruction).
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly FrameBuilder m_frameBuilder = new();
    private readonly RenderFrame m_frame = new();
    private readonly EngineHostOptions m_options;
    private readonly long m_startTicks = Stopwatch.GetTimestamp();
    private long m_lastFrameTicks;
    private volatile bool m_quitRequested;
    private bool m_quitNoticesSent, m_disposed;
    private bool m_lastFocused = true, m_lastPaused;
    private int m_appliedFrameRate = int.MinValue;
    private int m_backendWidth, m_backendHeight;
    private readonly Action<int, int, bool> m_onResolutionRequested;

    public EngineHost(IRenderBackend? backend = null, EngineHostOptions? options = null)
    {
        m_options = options ?? new EngineHostOptions();
        var previous = Current;
        if (previous is not null && !previous.m_disposed) previous.Dispose();
        ResetEngine();
        MainThreadQueue.BindToCurrentThread();
        this.backend = backend ?? new Rendering.Headless.HeadlessBackend();
        this.backend.Open(m_options.render);
        Screen.SetSize(this.backend.width, this.backend.height);
        m_backendWidth = this.backend.width;
        m_backendHeight = this.backend.height;
        m_onResolutionRequested = (w, h, full) => this.backend.RequestSize(w, h, full);
        Screen.resolutionRequested += m_onResolutionRequested;
        if (m_options.openAudioDevice is not null && !AudioSystem.backend.hasDevice) AudioSystem.Open(m_options.openAudioDevice);
        m_lastFrameTicks = m_startTicks;
        Current = this;
    }

    /// <summary>
    /// Raised once when a host shuts down, after the quit notices and before the backend closes,
    /// so the layers above can tear down what they run while the world is still there.
    /// </summary>
    public static event Action? ShuttingDown;

    /// <summary>The running host, if any.</summary>
    public static EngineHost? Current { get; private set; }

    public IRenderBackend backend { get; }

    public bool quitRequested => m_quitRequested;

    /// <summary>The last frame's draw work, as the backend received it.</summary>
    public RenderFrame lastFrame => m_frame;

    private static void ResetEngine()
    {
        World.Reset();
        Tasks.Reset();
        Invokes.Reset();
        Time.Reset();
        Input.Reset();
        GUI.Reset();
        ScreenCapture.Reset();
        Camera.ResetEvents();
        RenderTexture.ResetStatics();
        ScreenOverlay.Reset();
        GL.Reset();
        FogSettings.Reset();
        SceneManager.Reset();
        Application.ResetLoopState();
        AudioSystem.Reset();
        Screen.brightness = 1f;
    }

    /// <summary>Runs one frame lasting <paramref name="frameSeconds"/> (engine and real time advance by it).</summary>
    public void Step(float frameSeconds) => RunFrameCore(frameSeconds, Time.s_realtime + Math.Max(0f, frameSeconds));

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Step(float frameSeconds, int frames)
    {
        for (int i = 0; i < frames && !m_quitRequested; i++) Step(frameSeconds);
    }

    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> until <paramref name="condition"/> holds (checked
    /// before each frame) or <paramref name="maxFrames"/> frames ran; answers whether it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float frameSeconds, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (m_quitRequested) return false;
            Step(frameSeconds);
        }
        return condition();
    }

    /// <summary>Runs one frame timed by the real clock.</summary>
    public void RunFrame()
    {
        long now = Stopwatch.GetTimestamp();
        double dt = (now - m_lastFrameTicks) / (double)Stopwatch.Frequency;
        m_lastFrameTicks = now;
        RunFrameCore(dt, (now - m_startTicks) / (double)Stopwatch.Frequency);
    }

    /// <summary>
    /// Runs frames until a quit is asked for, the window is closed, or <paramref name="maxFrames"/>
    /// frames ran (negative: no limit); then sends the quit notices. Answers the frames run.
    /// </summary>
    public int Run(int maxFrames = -1)
    {
        int frames = 0;
        m_lastFrameTicks = Stopwatch.GetTimestamp();
        while (!m_quitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            long begin = Stopwatch.GetTimestamp();
            if (m_options.fixedFrameTime > 0f) Step(m_options.fixedFrameTime);
            else RunFrame();
            frames++;
            if (m_options.fixedFrameTime > 0f && m_options.minRealFrameSeconds > 0f)
            {
                FrameWait.Until(FrameWait.After(begin, m_options.minRealFrameSeconds));
            }
            if (m_options.fixedFrameTime <= 0f && !backend.pacesFrames && Time.targetFrameRate > 0)
            {
                FrameWait.Until(FrameWait.After(begin, 1.0 / Time.targetFrameRate));
            }
        }
        SendQuitNotices();
        return frames;
    }

    /// <summary>Asks the loop to stop after the current frame; any thread may ask (a signal handler does).</summary>
    public void Quit() => m_quitRequested = true;

    /// <summary>Told the work time and main-thread allocations of every frame once it has ended; null: nobody is.</summary>
    public IFrameObserver? frameObserver { get; set; }

    private void RunFrameCore(double frameSeconds, double realtime)
    {
        if (m_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        var observer = frameObserver;
        long beginTicks = observer is null ? 0 : Stopwatch.GetTimestamp();
        long beginBytes = observer is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        World.InFrame = true;
        try
        {
            Time.BeginFrame(frameSeconds, realtime);
            // 1. Work handed over by other threads.
            MainThreadQueue.Drain();
            // 2. Input and window events.
            PollInput();
            // 3. First-frame notices.
            World.RunStarts();
            // 4. Fixed steps: catch up with scaled time; the frame time cap bounds the number of steps.
            RunFixedSteps();
            // 5. Updates, in add order.
            World.RunUpdates();
            // 6. Delayed calls and tasks.
            Invokes.RunDue();
            Tasks.ResumeFrameTasks();
            // 7. Late updates.
            World.RunLateUpdates();
            // Sound follows what this frame's scripts started, stopped and moved.
            AudioSystem.Update();
            // 8. Scene loads.
            SceneManager.ProcessLoads();
            // 9. Render.
            Render();
            // 10. End of frame.
            Tasks.ResumeEndOfFrame();
            World.RunDeferredDestruction();
            Tasks.Compact();
        }
        finally
        {
            World.InFrame = false;
        }
        // Measured before the observer runs, so what it does itself is never counted.
        observer?.FrameEnded(frameSeconds, Stopwatch.GetTimestamp() - beginTicks, GC.GetAllocatedBytesForCurrentThread() - beginBytes);
    }

    private void PollInput()
    {
        var state = Input.s_state;
        state.BeginFrame();
        backend.PollInput(state);
        if (state.closeRequested) m_quitRequested = true;
        if (state.focused != m_lastFocused)
        {
            m_lastFocused = state.focused;
            Application.s_isFocused = state.focused;
            World.BroadcastFocus(state.focused);
        }
        if (state.paused != m_lastPaused)
        {
            m_lastPaused = state.paused;
            World.BroadcastPause(state.paused);
        }
        // Only a change of the surface itself (a resized window) is reported; metrics set by the
        // program (a simulated phone's size and safe area) stay as they are otherwise.
        if (backend.width != m_backendWidth || backend.height != m_backendHeight)
        {
            m_backendWidth = backend.width;
            m_backendHeight = backend.height;
            Screen.SetSize(m_backendWidth, m_backendHeight);
        }
    }

    private static void RunFixedSteps()
    {
        double step = Time.fixedDeltaTime;
        int maxSteps = (int)Math.Ceiling(Time.maximumDeltaTime / step) + 1;
        int steps = 0;
        while (Time.s_fixedTime + step <= Time.s_time + 1e-9 && steps < maxSteps)
        {
            Time.s_fixedTime += step;
            Time.s_inFixedTimeStep = true;
            try
            {
                World.RunFixedUpdates();
                Tasks.ResumeFixed();
            }
            finally { Time.s_inFixedTimeStep = false; }
            steps++;
        }
        // A backlog the cap cut off is dropped rather than carried into later frames.
        if (Time.s_fixedTime + step <= Time.s_time) Time.s_fixedTime = Time.s_time;
    }

    private void Render()
    {
        if (Time.targetFrameRate != m_appliedFrameRate)
        {
            m_appliedFrameRate = Time.targetFrameRate;
            backend.SetTargetFrameRate(m_appliedFrameRate);
        }
        m_frameBuilder.Build(m_frame);
        string? shot = ScreenCapture.s_pending;
        ScreenCapture.s_pending = null;
        m_frame.screenshotPath = shot;
        try { backend.Render(m_frame); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (shot is not null)
        {
            ScreenCapture.lastScreenshotPath = shot;
            ScreenCapture.lastScreenshotWritten = m_frame.screenshotWritten;
            if (!m_frame.screenshotWritten)
                EngineLog.Error("Screenshot '" + shot + "' was not written: " + (m_frame.screenshotError ?? "unknown reason"));
        }
    }

    /// <summary>Sends the quit notice to every script once.</summary>
    public void SendQuitNotices()
    {
        if (m_quitNoticesSent) return;
        m_quitNoticesSent = true;
        Application.s_isQuitting = true;
        World.BroadcastQuit();
        // Preferences changed during the run (and by the quit notices) reach the disk.
        PlayerPrefs.SaveIfOpen();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        SendQuitNotices();
        try { ShuttingDown?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        m_disposed = true;
        Screen.resolutionRequested -= m_onResolutionRequested;
        try { backend.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (AudioSystem.backend.hasDevice) AudioSystem.Use(new SilentAudioBackend());
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
