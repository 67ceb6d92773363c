using Lanternfolk.Lua.Binding;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Exposes <typeparamref name="T"/> under a script name; a dotted name ("CoreScripts.Utilities.WidgetUtils")
    /// places the class table in nested namespace tables. Registering the same type again returns
    /// its builder to add members. Scripts see only what the builder adds.
    /// </summary>
    public LuaClassBuilder<T> RegisterClass<T>(string scriptName) => new(this, Register(typeof(T), scriptName, null));

    /// <summary>As <see cref="RegisterClass{T}(string)"/>, inheriting the members of the already registered <typeparamref name="TBase"/>.</summary>
    public LuaClassBuilder<T> RegisterClass<T, TBase>(string scriptName) where T : TBase
    {
        if (!_classes.TryGetValue(typeof(TBase), out var b))
            throw new LuaException($"register {typeof(TBase).Name} before {typeof(T).Name}");
        return new(this, Register(typeof(T), scriptName, b));
    }

    /// <summary>A class table of static members only (for static host classes).</summary>
    public LuaClassBuilder<LuaStaticClass> RegisterStaticClass(string scriptName)
        => new(this, Register(typeof(LuaStaticClass), scriptName, null, instances: false));

    /// <summary>Exposes an enumeration as a read-only table of its names and integer values.</summary>
    public void RegisterEnum<TEnum>(string scriptName) where TEnum : struct, Enum
    {
        IntPtr L = Live();
        int top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        foreach (var v in Enum.GetValues<TEnum>())
        {
            PushString(L, v.ToString());
            lua_pushinteger(L, Convert.ToInt64(v));
            lua_rawset(L, -3);
        }
        lua_createtable(L, 0, 3);
        lua_createtable(L, 0, 0);
        int empty = lua_gettop(L);
        PushMemberIndexer(L, IndexRef, empty, empty, scriptName);
        SetField(L, -3, "__index");
        PushMemberIndexer(L, NewIndexRef, empty, empty, scriptName);
        SetField(L, -3, "__newindex");
        lua_pop(L, 1);
        lua_setmetatable(L, -2);
        PlaceInNamespace(L, scriptName);
        lua_settop(L, top);
        _enums.RemoveAll(e => e.Name == scriptName);
        _enums.Add(new LuaEnumDescription(scriptName, typeof(TEnum),
            Enum.GetValues<TEnum>().Select(v => new KeyValuePair<string, long>(v.ToString(), Convert.ToInt64(v))).ToArray()));
    }

    /// <summary>Host callbacks that did not come from scripts cross as opaque values that scripts can hand back.</summary>
    private void RegisterHiddenClasses() => Register(typeof(Delegate), "callback", null, place: false);

    private LuaClassInfo Register(Type type, string scriptName, LuaClassInfo? baseClass, bool instances = true, bool place = true)
    {
        IntPtr L = Live();
        if (instances && _classes.TryGetValue(type, out var existing)) return existing;
        var info = new LuaClassInfo(type, scriptName, baseClass) { Placed = place };
        // Destroyed scene objects and components reach scripts as nil.
        if (typeof(Engine.Object).IsAssignableFrom(type) && (baseClass is null || !typeof(Engine.Object).IsAssignableFrom(baseClass.Type)))
            info.DestroyedTest = o => ((Engine.Object)o).IsDestroyed;
        int top = lua_gettop(L);
        info.MethodsRef = NewMemberTable(L, baseClass?.MethodsRef);
        info.GettersRef = NewMemberTable(L, baseClass?.GettersRef);
        info.SettersRef = NewMemberTable(L, baseClass?.SettersRef);
        info.StaticGettersRef = NewMemberTable(L, baseClass?.StaticGettersRef);
        info.StaticSettersRef = NewMemberTable(L, baseClass?.StaticSettersRef);

        // Instance metatable.
        lua_createtable(L, 0, 6);
        PushMemberIndexer(L, IndexRef, info.MethodsRef, info.GettersRef, scriptName, refs: true);
        SetField(L, -2, "__index");
        PushMemberIndexer(L, NewIndexRef, info.SettersRef, info.GettersRef, scriptName, refs: true);
        SetField(L, -2, "__newindex");
        PushEntry(L, &LuaEntryPoints.Gc, SelfHandle);
        SetField(L, -2, "__gc");
        PushEntry(L, &LuaEntryPoints.Eq, SelfHandle);
        SetField(L, -2, "__eq");
        PushEntry(L, &LuaEntryPoints.ToStr, SelfHandle);
        SetField(L, -2, "__tostring");
        PushString(L, scriptName);
        SetField(L, -2, "__name");
        info.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Class table: static methods as its own fields; static properties, and instance methods
        // for Class.Method(obj) calls, through its metatable; any other assignment is refused.
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 3);
        PushMemberIndexer(L, IndexRef, info.MethodsRef, info.StaticGettersRef, scriptName, refs: true);
        SetField(L, -2, "__index");
        PushMemberIndexer(L, NewIndexRef, info.StaticSettersRef, info.StaticGettersRef, scriptName, refs: true);
        SetField(L, -2, "__newindex");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        info.ClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (place) PlaceInNamespace(L, scriptName);
        lua_settop(L, top);

        if (instances)
        {
            _classes[type] = info;
            _resolved.Clear();
        }
        _registered.Add(info);
        return info;
    }

    private int NewMemberTable(IntPtr L, int? baseRef)
    {
        lua_createtable(L, 0, 8);
        if (baseRef is int b)
        {
            lua_createtable(L, 0, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, b);
            SetField(L, -2, "__index");
            lua_setmetatable(L, -2);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes factory(tableA, tableB, name) — the binding's index/newindex closures.</summary>
    private void PushMemberIndexer(IntPtr L, int factoryRef, int a, int b, string name, bool refs = false)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, factoryRef);
        if (refs)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, a);
            lua_rawgeti(L, LUA_REGISTRYINDEX, b);
        }
        else
        {
            lua_pushvalue(L, a);
            lua_pushvalue(L, b);
        }
        PushString(L, name);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
            throw new LuaException("binding registration failed: " + ToStringValue(L, -1));
    }

    /// <summary>Stores the value on top at a dotted global path, creating the namespace tables; pops it.</summary>
    private static void PlaceInNamespace(IntPtr L, string dotted)
    {
        var parts = dotted.Split('.');
        PushGlobals(L);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        PushString(L, parts[^1]);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    /// <summary>
    /// (Re)installs a method group's function in its table: with one form of at most one result a
    /// fixed-arity wrapper, otherwise the general one that keeps the argument count for choosing a form.
    /// </summary>
    internal void InstallGroup(LuaMethodGroup g)
    {
        IntPtr L = Live();
        if (g.Handle == IntPtr.Zero) g.Handle = HandleOf(g);
        lua_rawgeti(L, LUA_REGISTRYINDEX, g.TableRef);
        PushString(L, g.Name);
        PushEntry(L, &LuaEntryPoints.CallGroup, g.Handle);
        if (g.Single is { ResultCount: >= 0 and <= 1, ParamCount: >= 0 and <= 8 } one) CallWrapFixed(L, one.ParamCount, one.ResultCount);
        else CallWrap(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal void AddProperty(LuaProperty p, int gettersRef, int settersRef)
    {
        IntPtr L = Live();
        lua_rawgeti(L, LUA_REGISTRYINDEX, gettersRef);
        PushString(L, p.Name);
        PushEntry(L, &LuaEntryPoints.PropGet, HandleOf(p));
        lua_rawset(L, -3);
        lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, settersRef);
        PushString(L, p.Name);
        if (p.CanWrite) PushEntry(L, &LuaEntryPoints.PropSet, HandleOf(p));
        else lua_pushnil(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Lets scripts call the class table itself as a constructor: Class(...) is Class.New(...).</summary>
    internal void EnableCall(LuaClassInfo info)
    {
        IntPtr L = Live();
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        lua_getmetatable(L, -1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CallNewRef);
        lua_pushvalue(L, -3);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            throw new LuaException("binding registration failed: " + ToStringValue(L, -1));
        SetField(L, -2, "__call");
        lua_pop(L, 2);
    }

    private IntPtr HandleOf(object target) => System.Runtime.InteropServices.GCHandle.ToIntPtr(NewHandle(target));
}
