using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.App;

/// <summary>
/// A one-off job of the program that runs once the shell has started the scripts and their
/// <c>Main</c> has run, in the game's own script state, and then quits the program.
/// </summary>
public abstract class AfterScriptsStart : MonoBehaviour
{
    /// <summary>Frames to wait for the scripts' start before the job fails.</summary>
    public int frameLimit = 6000;

    /// <summary>0 done, 1 failed, -1 not run yet.</summary>
    public static int result { get; private set; } = -1;

    private int _frames;

    /// <summary>Frames a job that keeps running (<see cref="Step"/>) may take before it fails.</summary>
    public int stepFrameLimit = 3000;

    private bool _stepping;
    private int _steps;
    private LuaState? _ranIn;

    protected override void Update()
    {
        if (result >= 0) return;
        if (_stepping)
        {
            if (RunsAgainAfterRestart && !IsOpen(_ranIn))
            {
                // The game restarted under the job (an account switch, a content reload): its
                // state is gone, so the job starts over once the fresh scripts have started.
                _stepping = false;
                _frames = 0;
                _ranIn = null;
                OnGameRestarted();
                return;
            }
            string? failed = Step(out bool done);
            if (failed is not null || done) Finish(failed is null ? 0 : 1, failed);
            else if (++_steps >= stepFrameLimit) Finish(1, "the job did not finish within " + stepFrameLimit + " frames");
            return;
        }
        if (GameControl.instance is not { hasInitGame: true } || LuaClient.Instance is not VokLuaClient { State: { IsClosed: false } state })
        {
            if (++_frames < frameLimit) return;
            Finish(1, "the scripts did not start within " + frameLimit + " frames");
            return;
        }
        string? error = Run(state);
        _ranIn = state;
        if (error is null && KeepsRunning)
        {
            _stepping = true;
            return;
        }
        Finish(error is null ? 0 : 1, error);
    }

    /// <summary>True when <see cref="Run"/> left work that goes on frame by frame through <see cref="Step"/>.</summary>
    protected virtual bool KeepsRunning => false;

    /// <summary>True when a job that keeps running runs again in the fresh scripts after the game restarts.</summary>
    protected virtual bool RunsAgainAfterRestart => false;

    /// <summary>The state the job ran in is gone; drop what refers to it.</summary>
    protected virtual void OnGameRestarted() { }

    private static bool IsOpen(LuaState? ranIn) =>
        ranIn is not null && LuaClient.Instance is VokLuaClient { State: { IsClosed: false } state } && ReferenceEquals(state, ranIn);

    /// <summary>One frame of the job's further work: null while it goes on or once done, else what went wrong.</summary>
    protected virtual string? Step(out bool done)
    {
        done = true;
        return null;
    }

    /// <summary>The job; null when it worked, else what went wrong.</summary>
    protected abstract string? Run(LuaState state);

    /// <summary>Written before the failure text on standard error.</summary>
    protected abstract string FailurePrefix { get; }

    private void Finish(int code, string? error)
    {
        result = code;
        Console.Out.Flush();
        if (error is not null) Console.Error.WriteLine(FailurePrefix + error);
        Application.Quit();
    }
}
