namespace Lanternfolk.Lua.Binding;

/// <summary>A registered host class as one state knows it: its script name, tables and members.</summary>
internal sealed class LuaClassInfo
{
    public LuaClassInfo(Type type, string name, LuaClassInfo? baseClass)
    {
        Type = type;
        Name = name;
        Base = baseClass;
    }

    public Type Type { get; }
    public string Name { get; }
    public LuaClassInfo? Base { get; }

    // Registry references of the class's Lua tables.
    public int MetaRef, MethodsRef, GettersRef, SettersRef, ClassRef, StaticGettersRef, StaticSettersRef;

    public readonly Dictionary<string, LuaMethodGroup> InstanceGroups = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaMethodGroup> StaticGroups = new(StringComparer.Ordinal);

    public Func<object, bool>? DestroyedTest;

    /// <summary>Whether scripts reach the class table by its name (hidden classes are not placed).</summary>
    public bool Placed;

    /// <summary>Registered properties in registration order, for describing the class.</summary>
    public readonly List<LuaProperty> InstanceProperties = new();
    public readonly List<LuaProperty> StaticProperties = new();

    /// <summary>Whether the object is a destroyed engine object, by this class's or a base's test.</summary>
    public bool IsDestroyed(object o)
    {
        for (var c = this; c is not null; c = c.Base)
            if (c.DestroyedTest is { } t && t(o)) return true;
        return false;
    }
}
