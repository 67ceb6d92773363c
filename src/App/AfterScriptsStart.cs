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
    private bool _started;

    protected override void Update()
    {
        if (result >= 0) return;
        if (GameControl.instance is not { hasInitGame: true } || LuaClient.Instance is not VokLuaClient { State: { IsClosed: false } state })
        {
            if (++_frames < frameLimit) return;
            Finish(1, "the scripts did not start within " + frameLimit + " frames");
            return;
        }
        if (!_started)
        {
            _started = true;
            _frames = 0;
            string? error = Run(state);
            if (error is not null) { Finish(1, error); return; }
        }
        string? stepError = Step(state, out bool done);
        if (stepError is not null) Finish(1, stepError);
        else if (done) Finish(0, null);
        else if (++_frames >= frameLimit) Finish(1, "the job did not finish within " + frameLimit + " frames");
    }

    /// <summary>The job; null when it worked, else what went wrong.</summary>
    protected abstract string? Run(LuaState state);

    /// <summary>
    /// Called once a frame after <see cref="Run"/>, starting in the same frame, until it says done
    /// or fails; a job of one step is done at once.
    /// </summary>
    protected virtual string? Step(LuaState state, out bool done)
    {
        done = true;
        return null;
    }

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
