namespace Lanternfolk.Lua;

/// <summary>One form of a method or constructor: host parameter types (receiver excluded), result type, or any arguments.</summary>
public sealed record LuaOverloadDescription(IReadOnlyList<Type> Parameters, Type? Result, bool Varargs);
