namespace Lanternfolk.Engine.Diagnostics;

/// <summary>The engine console's message types, as log hooks receive them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
