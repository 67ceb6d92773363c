namespace Lanternfolk.Lua;

/// <summary>The Lua runtime the binding layer is built on.</summary>
public static class LuaBindingInfo
{
    public const string RuntimeVersion = "Lua 5.4 (KeraLua 1.4.11)";
}
