namespace Lanternfolk.Lua;

/// <summary>A registered property: class-level or per instance, its host type, and whether scripts may assign it.</summary>
public sealed record LuaPropertyDescription(string Name, bool IsStatic, Type ValueType, bool CanWrite);
