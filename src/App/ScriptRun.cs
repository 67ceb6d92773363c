using Lanternfolk.Lua;

namespace Lanternfolk.App;

/// <summary>
/// The program's script run (<c>--run-script FILE</c>): once the scripts' <c>Main</c> has run, it runs
/// FILE in the same script state (so FILE sees every registered class and every global the game's
/// scripts made), then quits. What FILE prints goes to standard output; a script error goes to
/// standard error with its traceback and makes the exit code 1.
/// When FILE returns a function, that function is called once a frame (with the frame's number,
/// from 1) until it returns true, so a run can play through the game over many frames. Headless,
/// FILE also reaches the run's input (<see cref="ScriptedInputBindings"/>). When the game restarts
/// while FILE's function is being called, FILE runs again once the fresh scripts' <c>Main</c> has run.
/// </summary>
public sealed class ScriptRun : AfterScriptsStart
{
    /// <summary>The script file to run, read from disk as it stands.</summary>
    public static string? file;

    /// <summary>The headless run's input, offered to FILE as "ScriptedInput"; null in a window.</summary>
    public static Lanternfolk.Engine.Input.ScriptedInput? input;

    /// <summary>Where to write the frame drawn after the script is done (PNG); none writes nothing.</summary>
    public static string? screenshot;

    private LuaFunctionRef? _each;
    private int _frame;
    private bool _captured;

    protected override string FailurePrefix => "script error: ";

    protected override bool KeepsRunning => _each is not null || screenshot is not null;

    // A run that plays through the game may restart it (an account switch): FILE then runs again in
    // the fresh scripts, and can tell the two runs apart by what it kept outside them (preferences).
    protected override bool RunsAgainAfterRestart => _each is not null;

    protected override void OnGameRestarted()
    {
        ReleaseStep();
        _frame = 0;
    }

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
            if (input is not null) ScriptedInputBindings.Register(state, input);
            var results = state.DoBuffer(code, "@" + Path.GetFileName(file));
            _each = results.Length > 0 ? results[0] as LuaFunctionRef : null;
            return null;
        }
        catch (LuaScriptException e)
        {
            return Describe(e);
        }
    }

    protected override string? Step(out bool done)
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

    // Calls the script's function once; with none left (or none returned) the script is done.
    private string? StepScript(out bool done)
    {
        done = _each is null;
        if (done) return null;
        try
        {
            var results = _each!.PCall(++_frame);
            done = results.Length > 0 && results[0] is true;
        }
        catch (LuaScriptException e)
        {
            return Describe(e);
        }
        catch (LuaException e)
        {
            // The game's own restart closes the state under the run.
            return e.Message;
        }
        if (done) ReleaseStep();
        return null;
    }

    protected override void OnDestroy()
    {
        ReleaseStep();
        base.OnDestroy();
    }

    private void ReleaseStep()
    {
        _each?.Dispose();
        _each = null;
    }

    private static string Describe(LuaScriptException e) => e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : "");
}
