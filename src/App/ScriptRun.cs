using Lanternfolk.Lua;

namespace Lanternfolk.App;

/// <summary>
/// The program's script run (<c>--run-script FILE</c>): once the scripts' <c>Main</c> has run, it runs
/// FILE in the same script state (so FILE sees every registered class and every global the game's
/// scripts made), then quits. What FILE prints goes to standard output; a script error goes to
/// standard error with its traceback and makes the exit code 1.
/// </summary>
public sealed class ScriptRun : AfterScriptsStart
{
    /// <summary>The script file to run, read from disk as it stands.</summary>
    public static string? file;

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
            state.DoBuffer(code, "@" + Path.GetFileName(file));
            return null;
        }
        catch (LuaScriptException e)
        {
            return e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : "");
        }
    }
}
