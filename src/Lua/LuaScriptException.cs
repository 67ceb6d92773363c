namespace Lanternfolk.Lua;

/// <summary>
/// An error raised by a script during a protected call. <see cref="Exception.Message"/> carries the
/// script's message followed by the Lua traceback; <see cref="LuaMessage"/> and
/// <see cref="LuaTraceback"/> hold the two parts apart.
/// </summary>
public sealed class LuaScriptException : LuaException
{
    private const string TracebackMark = "\nstack traceback:";

    public LuaScriptException(string fullMessage, Exception? hostError = null) : base(fullMessage, hostError)
    {
        int at = fullMessage.IndexOf(TracebackMark, StringComparison.Ordinal);
        LuaMessage = at < 0 ? fullMessage : fullMessage[..at];
        LuaTraceback = at < 0 ? "" : fullMessage[(at + 1)..];
    }

    public string LuaMessage { get; }
    public string LuaTraceback { get; }
}
