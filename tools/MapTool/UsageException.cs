/*
 * Carries a command-line mistake up to MapToolCommands.Run, which prints it and returns 2.
 */
namespace Lanternfolk.MapTool;

internal sealed class UsageException(string message) : Exception(message);
