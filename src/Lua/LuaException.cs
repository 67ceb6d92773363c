namespace Lanternfolk.Lua;

/// <summary>A failure of the binding layer itself: a closed state, a value that cannot cross, a bad registration.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception? inner) : base(message, inner) { }
}
