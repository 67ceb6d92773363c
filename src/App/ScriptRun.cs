using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.App;

/// <summary>
/// The program's script run (<c>--run-script FILE</c>): once the shell has started the scripts and
/// their <c>Main</c> has run, it runs FILE in the same script state (so FILE sees every registered
/// class and every global the game's scripts made), then quits. What FILE prints goes to standard
/// output; a script error goes to standard error with its traceback and makes the exit code 1.
/// </summary>
public sealed class ScriptRun : MonoBehaviour
{
    /// <summary>The script file to run, read from disk as it stands.</summary>
    public static string? file;

    /// <summary>Frames to wait for the scripts' start before the run fails.</summary>
    public int frameLimit = 6000;

    /// <summary>0 ran, 1 failed, -1 not run yet.</summary>
    public static int result { get; private set; } = -1;

    private int _frames;

    protected override void Update()
    {
        if (result >= 0) return;
        if (GameControl.instance is not { hasInitGame: true } || LuaClient.Instance is not VokLuaClient { State: { IsClosed: false } state })
        {
            if (++_frames < frameLimit) return;
            Finish(1, "the scripts did not start within " + frameLimit + " frames");
            return;
        }
        byte[] code;
        try { code = File.ReadAllBytes(file!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(1, "cannot read " + file + ": " + e.Message);
            return;
        }
        try
        {
            state.DoBuffer(code, "@" + Path.GetFileName(file));
            Finish(0, null);
        }
        catch (LuaScriptException e)
        {
            Finish(1, e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : ""));
        }
    }

    private static void Finish(int code, string? error)
    {
        result = code;
        Console.Out.Flush();
        if (error is not null) Console.Error.WriteLine("script error: " + error);
        Application.Quit();
    }
}
