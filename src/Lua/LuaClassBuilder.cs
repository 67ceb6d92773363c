using Lanternfolk.Lua.Binding;

namespace Lanternfolk.Lua;

/// <summary>
/// Registers the members of one host class that scripts may use; nothing else of the class is
/// visible. Get one from <see cref="LuaState.RegisterClass{T}(string)"/>. Members are typed
/// delegates (lambdas), bound once here:
/// <code>
/// state.RegisterClass&lt;Label&gt;("UI.Label")
///     .Constructor((string text) =&gt; new Label(text))               // only where scripts may create one
///     .Method("SetText", (Label l, string s) =&gt; l.SetText(s))       // obj:SetText("x")
///     .Method("SetText", (Label l, int n) =&gt; l.SetText(n))          // overload by Lua type or count
///     .StaticMethod("Find", (string name) =&gt; Label.Find(name))      // UI.Label.Find("x")
///     .StaticMethod("TryGet", (string k) =&gt; (Label.TryGet(k, out var v), v)) // out value as 2nd result
///     .Property("color", l =&gt; l.color, (l, v) =&gt; l.color = v)
///     .ReadOnlyProperty("width", l =&gt; l.width)
///     .StaticProperty("instance", () =&gt; Label.instance)
///     .DestroyedWhen(l =&gt; l.destroyed);                              // scripts then see nil
/// </code>
/// </summary>
public sealed partial class LuaClassBuilder<T>
{
    private readonly LuaState _state;
    internal readonly LuaClassInfo Info;

    internal LuaClassBuilder(LuaState state, LuaClassInfo info)
    {
        _state = state;
        Info = info;
    }

    public string Name => Info.Name;

    /// <summary>Objects for which the test holds (destroyed engine objects) reach scripts as nil; derived classes inherit it.</summary>
    public LuaClassBuilder<T> DestroyedWhen(Func<T, bool> test)
    {
        Info.DestroyedTest = o => o is T t && test(t);
        return this;
    }

    public LuaClassBuilder<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        var p = new LuaInstanceProperty<T, TV>(_state, name, get, set);
        _state.AddProperty(p, Info.GettersRef, Info.SettersRef);
        Record(Info.InstanceProperties, p);
        return this;
    }

    public LuaClassBuilder<T> ReadOnlyProperty<TV>(string name, Func<T, TV> get) => Property(name, get, null);

    public LuaClassBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        var p = new LuaStaticProperty<TV>(_state, name, get, set);
        _state.AddProperty(p, Info.StaticGettersRef, Info.StaticSettersRef);
        Record(Info.StaticProperties, p);
        return this;
    }

    public LuaClassBuilder<T> ReadOnlyStaticProperty<TV>(string name, Func<TV> get) => StaticProperty(name, get, null);

    /// <summary>A static form taking any number of arguments, read as host values (numbers as double).</summary>
    public LuaClassBuilder<T> StaticMethodVarargs<TR>(string name, Func<object?[], TR> f) => AddStatic(name, new LuaVarargsOverload<TR>(f));

    public LuaClassBuilder<T> StaticMethodVarargs(string name, Action<object?[]> f) => AddStatic(name, new LuaVarargsOverload<object>(f));

    /// <summary>An instance form (called with ':') taking any number of arguments; the receiver comes first among them.</summary>
    public LuaClassBuilder<T> MethodVarargs(string name, Action<object?[]> f) => AddInstance(name, new LuaVarargsOverload<object>(f));

    // A name registered again replaces the earlier property, as it does in the class's tables.
    private static void Record(List<LuaProperty> list, LuaProperty p)
    {
        list.RemoveAll(e => e.Name == p.Name);
        list.Add(p);
    }

    private LuaClassBuilder<T> AddStatic(string name, LuaOverload o)
    {
        if (!Info.StaticGroups.TryGetValue(name, out var g))
        {
            g = new LuaMethodGroup(_state, name, false, Info.ClassRef);
            Info.StaticGroups[name] = g;
            if (name == "New") _state.EnableCall(Info);
        }
        g.Add(o);
        return this;
    }

    private LuaClassBuilder<T> AddInstance(string name, LuaOverload o)
    {
        if (!Info.InstanceGroups.TryGetValue(name, out var g))
        {
            g = new LuaMethodGroup(_state, name, true, Info.MethodsRef);
            Info.InstanceGroups[name] = g;
        }
        g.Add(o);
        return this;
    }
}
