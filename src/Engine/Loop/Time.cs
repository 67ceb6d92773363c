namespace Lanternfolk.Engine.Loop;

/// <summary>
/// Frame time as the frame loop last set it. Scaled values follow <see cref="timeScale"/>; unscaled and
/// real ones do not. During fixed notices the delta and time answer the fixed step's values.
/// </summary>
public static class Time
{
    internal static double s_time, s_unscaledTime, s_fixedTime, s_realtime, s_levelLoadTime;
    internal static float s_deltaTime, s_unscaledDeltaTime;
    internal static int s_frameCount;
    internal static bool s_inFixedTimeStep;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_maximumDeltaTime = 1f / 3f;
    private static int s_targetFrameRate = -1;

    public static float deltaTime => s_inFixedTimeStep ? s_fixedDeltaTime : s_deltaTime;
    public static float unscaledDeltaTime => s_unscaledDeltaTime;
    public static float smoothDeltaTime => s_deltaTime;

    /// <summary>Scaled seconds since start (the fixed time inside fixed notices).</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => s_inFixedTimeStep ? s_fixedTime : s_time;
    public static float unscaledTime => (float)s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTime;
    public static float fixedTime => (float)s_fixedTime;
    public static double fixedTimeAsDouble => s_fixedTime;
    public static float timeSinceLevelLoad => (float)(s_time - s_levelLoadTime);

    /// <summary>Real seconds since the engine started (the stepped time when a test drives the frames).</summary>
    public static float realtimeSinceStartup => (float)s_realtime;
    public static double realtimeSinceStartupAsDouble => s_realtime;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int frameCount => s_frameCount;

    public static bool inFixedTimeStep => s_inFixedTimeStep;

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) { EngineLog.Error("Time.timeScale is out of range. Needs to be between 0 and 100."); return; }
            s_timeScale = MathF.Min(value, 100f);
        }
    }

    /// <summary>Length of one fixed step in seconds (0.02 by default).</summary>
    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = MathF.Max(0.0001f, value);
    }

    /// <summary>The longest frame time the loop accepts; longer frames are shortened, which bounds fixed-step catch-up.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = MathF.Max(s_fixedDeltaTime, value);
    }

    /// <summary>Frames per second the loop paces itself to; -1 (or 0) runs as fast as the backend allows.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value <= 0 ? -1 : value;
    }

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_fixedTime = s_realtime = s_levelLoadTime = 0;
        s_deltaTime = s_unscaledDeltaTime = 0f;
        s_frameCount = 0;
        s_inFixedTimeStep = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
        s_targetFrameRate = -1;
    }

    /// <summary>Starts a frame of <paramref name="frameSeconds"/> real seconds at real time <paramref name="realtime"/>.</summary>
    internal static void BeginFrame(double frameSeconds, double realtime)
    {
        if (frameSeconds < 0 || double.IsNaN(frameSeconds)) frameSeconds = 0;
        s_frameCount++;
        s_realtime = Math.Max(s_realtime, realtime);
        s_unscaledDeltaTime = (float)frameSeconds;
        s_unscaledTime += frameSeconds;
        s_deltaTime = (float)Math.Min(frameSeconds, s_maximumDeltaTime) * s_timeScale;
        s_time += s_deltaTime;
    }
}
