using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The native modules scripts load by name with <c>require</c>.</summary>
public static class NativeModules
{
    private static readonly (string Name, LuaFunction Open)[] s_openers =
    [
        ("pb", PbModule.Open),
        ("pb.io", PbIoModule.Open),
        ("pb.conv", PbConvModule.Open),
        ("pb.buffer", PbBufferModule.Open),
        ("pb.slice", PbSliceModule.Open),
        ("struct", StructModule.Open),
        ("lpeg", LpegModule.Open),
        ("cjson", CJsonModule.Open),
        ("cjson.safe", CJsonModule.OpenSafe),
    ];

    /// <summary>
    /// Module names with their openers, in the order they are installed. Openers run straight from
    /// <c>require</c>, so each is wrapped to keep exceptions away from the native frame.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, LuaFunction>> All { get; } =
        [.. s_openers.Select(m => new KeyValuePair<string, LuaFunction>(m.Name, GuardOpener(m.Open)))];

    /// <summary>The JSON modules, which the host opens after the standard set.</summary>
    public static IReadOnlyList<string> JsonModules { get; } = ["cjson", "cjson.safe"];

    private static LuaFunction GuardOpener(LuaFunction opener) => p =>
    {
        try
        {
            return opener(p);
        }
        catch (Exception)
        {
            return 0;
        }
    };

    /// <summary>Installs every module's opener into <c>package.preload</c>.</summary>
    public static void Register(LuaApi state)
    {
        foreach (var (name, opener) in All) Preload(state, name, opener);
    }

    /// <summary>Installs the standard set: the "pb" family, "struct" and "lpeg".</summary>
    public static void RegisterStandard(LuaApi state)
    {
        foreach (var (name, opener) in All)
            if (!JsonModules.Contains(name)) Preload(state, name, opener);
    }

    /// <summary>Installs "cjson" and "cjson.safe".</summary>
    public static void RegisterJson(LuaApi state)
    {
        foreach (var (name, opener) in All)
            if (JsonModules.Contains(name)) Preload(state, name, opener);
    }

    public static void Preload(LuaApi state, string name, LuaFunction opener)
    {
        state.GetGlobal("package");
        if (state.Type(-1) != LuaType.Table)
        {
            state.Pop(1);
            throw new InvalidOperationException("the package library must be open before native modules are registered");
        }
        state.GetField(-1, "preload");
        state.PushCFunction(opener);
        state.SetField(-2, name);
        state.Pop(2);
    }

    /// <summary>Pushes a new table holding <paramref name="functions"/>, each behind its Lua guard.</summary>
    internal static void PushLibrary(LuaApi L, ReadOnlySpan<(string Name, LuaFunction Fn)> functions)
    {
        L.CreateTable(0, functions.Length);
        foreach (var (name, fn) in functions)
        {
            ModuleGuard.PushGuarded(L, fn);
            L.SetField(-2, name);
        }
    }
}
