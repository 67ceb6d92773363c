using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.App;

/// <summary>
/// The program's manifest export (<c>--script-api DIR</c>): once the scripts have started, it writes
/// script-api.md and script-api.json into DIR from what the game's script state has registered,
/// then quits. With a register file (<c>--script-api-register FILE</c>), its classes that are not
/// registered are listed as not yet available.
/// </summary>
public sealed class ScriptApiExport : AfterScriptsStart
{
    public static string? outDir;
    public static string? registerFile;

    protected override string FailurePrefix => "script API export failed: ";

    protected override string? Run(LuaState state)
    {
        try
        {
            var planned = registerFile is null ? null : ScriptApiManifest.PlannedClasses(File.ReadAllText(registerFile));
            new ScriptApiManifest(state, planned).WriteTo(outDir!);
            Console.WriteLine("script API written to " + outDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
