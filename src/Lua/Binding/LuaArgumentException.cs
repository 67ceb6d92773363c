namespace Lanternfolk.Lua.Binding;

/// <summary>A script passed a value that does not fit; becomes a script error at the caller.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
