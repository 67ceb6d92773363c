namespace Lanternfolk.Lua;

/// <summary>A registered enumeration: its script name, host type, and names with their values.</summary>
public sealed record LuaEnumDescription(string Name, Type HostType, IReadOnlyList<KeyValuePair<string, long>> Values);
