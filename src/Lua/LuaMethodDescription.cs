namespace Lanternfolk.Lua;

/// <summary>A registered method name and its forms (overloads), chosen by argument count and kinds.</summary>
public sealed record LuaMethodDescription(string Name, bool IsStatic, IReadOnlyList<LuaOverloadDescription> Overloads);
