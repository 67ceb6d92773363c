using Lanternfolk.Lua;

namespace Lanternfolk.App;

/// <summary>
/// The program's script run (<c>--run-script FILE</c>): once the scripts' <c>Main</c> has run, it runs
/// FILE in the same script state (so FILE sees every registered class and every global the game's
/// scripts made), then quits. What FILE prints goes to standard output; a script error goes to
/// standard error with its traceback and makes the exit code 1. A FILE that returns a function
/// keeps the program running: the function is called once a frame with the frame number (from 1)
/// until it returns true, so a script can wait for a scene switch or a timer.
/// </summary>
public sealed class ScriptRun : AfterScriptsStart
{
    /// <summary>The script file to run, read from disk as it stands.</summary>
    public static string? file;

    /// <summary>Where to write the last frame (PNG) once the script is done; none writes nothing.</summary>
    public static string? screenshot;

    private bool _captured;

    private LuaFunctionRef? _step;
    private int _stepFrame;

    protected override string FailurePrefix => "script error: ";

    protected override string? Run(LuaState state)
    {
        byte[] code;
        try { code = File.ReadAllBytes(file!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read " + file + ": " + e.Message;
        }
        try
        {
            var results = state.DoBuffer(code, "@" + Path.GetFileName(file));
            _step = results.Length > 0 ? results[0] as LuaFunctionRef : null;
            return null;
        }
        catch (LuaScriptException e)
        {
            return e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : "");
        }
    }

    protected override string? Step(LuaState state, out bool done)
    {
        string? error = StepScript(out done);
        if (error is null && done && screenshot is not null && !_captured)
        {
            // Written by this frame's drawing; the run ends on the next frame.
            _captured = true;
            ScreenCapture.CaptureScreenshot(screenshot);
            done = false;
        }
        return error;
    }

    private string? StepScript(out bool done)
    {
        done = true;
        if (_step is null) return null;
        try
        {
            var r = _step.PCall(++_stepFrame);
            done = r.Length > 0 && r[0] is true;
        }
        catch (LuaScriptException e)
        {
            return e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : "");
        }
        if (done) { _step.Dispose(); _step = null; }
        return null;
    }

    protected override void OnDestroy()
    {
        _step?.Dispose();
        _step = null;
    }
}
