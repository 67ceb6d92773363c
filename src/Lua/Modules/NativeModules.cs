using KeraLua;

namespace Lanternfolk.Lua.Modules;

/// <summary>The native modules scripts load by name with <c>require</c>.</summary>
public static class NativeModules
{
    /// <summary>Module names with their openers, in the order they are installed.</summary>
    public static IReadOnlyList<KeyValuePair<string, LuaFunction>> All { get; } =
    [
        new("pb", PbModule.Open),
        new("pb.io", PbIoModule.Open),
        new("pb.conv", PbConvModule.Open),
        new("pb.buffer", PbBufferModule.Open),
        new("pb.slice", PbSliceModule.Open),
        new("struct", StructModule.Open),
        new("lpeg", LpegModule.Open),
        new("cjson", CJsonModule.Open),
        new("cjson.safe", CJsonModule.OpenSafe),
    ];

    /// <summary>The JSON modules, which the host opens after the standard set.</summary>
    public static IReadOnlyList<string> JsonModules { get; } = ["cjson", "cjson.safe"];

    /// <summary>Installs every module's opener into <c>package.preload</c>.</summary>
    public static void Register(KeraLua.Lua state)
    {
        foreach (var (name, opener) in s_guardedOpeners) Preload(state, name, opener);
    }

    /// <summary>Installs the standard set: the "pb" family, "struct" and "lpeg".</summary>
    public static void RegisterStandard(KeraLua.Lua state)
    {
        foreach (var (name, opener) in s_guardedOpeners)
            if (!JsonModules.Contains(name)) Preload(state, name, opener);
    }

    /// <summary>Installs "cjson" and "cjson.safe".</summary>
    public static void RegisterJson(KeraLua.Lua state)
    {
        foreach (var (name, opener) in s_guardedOpeners)
            if (JsonModules.Contains(name)) Preload(state, name, opener);
    }

    // Openers run straight from require, so they too must keep exceptions away from the native frame.
    private static readonly KeyValuePair<string, LuaFunction>[] s_guardedOpeners =
        [.. All.Select(kv => new KeyValuePair<string, LuaFunction>(kv.Key, GuardOpener(kv.Value)))];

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

    public static void Preload(KeraLua.Lua state, string name, LuaFunction opener)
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

    /// <summary>Pushes a new table holding <paramref name="functions"/>.</summary>
    internal static void PushLibrary(KeraLua.Lua L, ReadOnlySpan<(string Name, LuaFunction Fn)> functions)
    {
        L.CreateTable(0, functions.Length);
        foreach (var (name, fn) in functions)
        {
            ModuleGuard.PushGuarded(L, fn);
            L.SetField(-2, name);
        }
    }
}
