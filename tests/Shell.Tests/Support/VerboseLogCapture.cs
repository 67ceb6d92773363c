using System.Runtime.CompilerServices;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Tests;

/// <summary>A verbose capture opens the shell's logger fully, so information lines reach the console in release builds too.</summary>
internal static class VerboseLogCapture
{
    [ModuleInitializer]
    internal static void Install() => LogCapture.MakeVerbose = static () => GLogger.level = LogLevel.DEBUG;
}
