namespace Lanternfolk.Lua;

/// <summary>
/// What scripts reach of one registered class: its script name, the host type, the registered base
/// whose instance members it inherits, whether scripts may construct it (and with which forms),
/// and its own methods and properties in registration order.
/// </summary>
public sealed record LuaClassDescription(
    string Name,
    Type HostType,
    string? BaseName,
    bool StaticOnly,
    IReadOnlyList<LuaOverloadDescription> Constructors,
    IReadOnlyList<LuaMethodDescription> Methods,
    IReadOnlyList<LuaPropertyDescription> Properties)
{
    public bool HasConstructor => Constructors.Count > 0;
}
