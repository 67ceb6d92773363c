namespace Lanternfolk.Tools.MapTool;

internal sealed class UsageException(string message) : Exception(message);
