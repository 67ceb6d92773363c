using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua;

/// <summary>
/// Native modules known to the process, by <c>require</c> name. A client opens the ones its
/// library set names into each new state (<see cref="Open"/>); a name nobody supplied is logged
/// and skipped, so a script that needs it gets the usual "module not found".
/// </summary>
public static class LuaModuleCatalog
{
    private static readonly Dictionary<string, LuaFunction> s_openers = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    // The modules this assembly writes itself are always known.
    static LuaModuleCatalog() => RegisterAll(Modules.NativeModules.All);

    /// <summary>The protocol-buffer modules, the struct packing module and LPeg.</summary>
    public static readonly string[] BaseSet = ["pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice", "struct", "lpeg"];

    /// <summary>The socket modules, opened only when a client's socket switch is on.</summary>
    public static readonly string[] SocketSet = ["socket.core", "mime.core"];

    /// <summary>The JSON modules.</summary>
    public static readonly string[] JsonSet = ["cjson", "cjson.safe"];

    public static void Register(string name, LuaFunction opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        lock (s_lock) s_openers[name] = opener;
    }

    public static void RegisterAll(IEnumerable<KeyValuePair<string, LuaFunction>> modules)
    {
        foreach (var (name, opener) in modules) Register(name, opener);
    }

    public static bool TryGet(string name, out LuaFunction opener)
    {
        lock (s_lock) return s_openers.TryGetValue(name, out opener!);
    }

    /// <summary>Registers each named module the catalog has into the state; returns the names it lacked.</summary>
    public static List<string> Open(LuaState state, IEnumerable<string> names)
    {
        var missing = new List<string>();
        foreach (var name in names)
        {
            if (TryGet(name, out var opener)) state.RegisterModule(name, opener);
            else missing.Add(name);
        }
        return missing;
    }
}
