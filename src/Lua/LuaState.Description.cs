using Lanternfolk.Lua.Binding;

namespace Lanternfolk.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// Every class scripts reach by name in this state, in registration order, with what was
    /// registered for it (the binding's own record, so it is what scripts see). Hidden classes
    /// (host callbacks that only cross as opaque values) are left out.
    /// </summary>
    public IReadOnlyList<LuaClassDescription> DescribeClasses()
    {
        var list = new List<LuaClassDescription>();
        foreach (var c in _registered)
        {
            if (!c.Placed) continue;
            var ctors = c.StaticGroups.TryGetValue("New", out var n) ? n.Overloads.Select(o => Overload(o)).ToArray() : [];
            var methods = c.StaticGroups.Values.Where(g => g.Name != "New")
                .Concat(c.InstanceGroups.Values)
                .Select(g => new LuaMethodDescription(g.Name, !g.Instance, g.Overloads.Select(o => Overload(o)).ToArray()))
                .ToArray();
            var props = c.StaticProperties.Select(p => new LuaPropertyDescription(p.Name, true, p.ValueType, p.CanWrite))
                .Concat(c.InstanceProperties.Select(p => new LuaPropertyDescription(p.Name, false, p.ValueType, p.CanWrite)))
                .ToArray();
            list.Add(new LuaClassDescription(c.Name, c.Type, c.Base?.Name, c.Type == typeof(LuaStaticClass), ctors, methods, props));
        }
        return list;
    }

    /// <summary>Every enumeration registered in this state, in registration order.</summary>
    public IReadOnlyList<LuaEnumDescription> DescribeEnums() => _enums.ToArray();

    private static LuaOverloadDescription Overload(LuaOverload o)
    {
        if (o.ParamCount < 0) return new LuaOverloadDescription([], o.ResultType, true);
        var types = o.ParameterTypes;
        // Instance forms take the receiver first; scripts pass it with ':'.
        var shown = o.IsInstanceForm ? types.Skip(1).ToArray() : types.ToArray();
        return new LuaOverloadDescription(shown, o.ResultType, false);
    }
}
