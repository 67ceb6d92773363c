using System.Runtime.CompilerServices;

namespace Lanternfolk.Shell.Tests;

/// <summary>Points the data folder of the whole test run at a fresh temporary folder, never the user's.</summary>
internal static class TestDataFolder
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "lf-shell-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, true);
        Application.Configure(persistentDataPath: Root);
    }
}
