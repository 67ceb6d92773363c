namespace Lanternfolk.Lua;

/// <summary>The Lua runtime the binding layer is built on.</summary>
public static class LuaBindingInfo
{
    public const string RuntimeVersion = "LuaJIT 2.1 (Lua 5.1)";
}
