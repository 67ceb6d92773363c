using System.Reflection;
using System.Runtime.InteropServices;

namespace Lanternfolk.Lua.Native;

/// <summary>
/// Finds the LuaJIT library: where the system's loader finds it, else beside the program (the
/// build puts a copy there when the machine has none). Without it every script state fails with
/// <see cref="MissingMessage"/>, which says what is missing and how to install it.
/// </summary>
public static class LuaLibrary
{
    /// <summary>The file the Debian package libluajit-5.1-2 installs.</summary>
    public const string FileName = "libluajit-5.1.so.2";

    public const string MissingMessage =
        "The LuaJIT 2.1 library (" + FileName + ") was not found on the library search path or beside the program. " +
        "Install it with: apt-get install libluajit-5.1-2";

    private static readonly object s_lock = new();
    private static IntPtr s_handle;
    private static bool s_registered;

    /// <summary>Registers the resolver; idempotent. Runs before the first native call.</summary>
    internal static void EnsureResolver()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaNative.Lib ? Load() : IntPtr.Zero;

    /// <summary>The loaded library, or zero when it is nowhere to be found.</summary>
    public static IntPtr Load()
    {
        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero) return s_handle;
            foreach (var candidate in Candidates())
                if (NativeLibrary.TryLoad(candidate, out s_handle)) return s_handle;
            return IntPtr.Zero;
        }
    }

    /// <summary>True when the library can be loaded.</summary>
    public static bool IsAvailable => Load() != IntPtr.Zero;

    /// <summary>Names one directory as the only place the library is loaded from (to try a shipped copy, or none).</summary>
    public const string DirectoryVariable = "LANTERNFOLK_LUAJIT_DIR";

    private static IEnumerable<string> Candidates()
    {
        string? dir = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrEmpty(dir))
        {
            yield return Path.Combine(Path.GetFullPath(dir), FileName);
            yield break;
        }
        // The system's loader first, then beside the program.
        yield return FileName;
        yield return Path.Combine(AppContext.BaseDirectory, FileName);
        string? asm = Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location);
        if (!string.IsNullOrEmpty(asm)) yield return Path.Combine(asm, FileName);
    }

    /// <summary>A new state with the runtime's own allocator; throws <see cref="LuaException"/> with <see cref="MissingMessage"/> without the library.</summary>
    internal static IntPtr NewState()
    {
        EnsureResolver();
        if (!IsAvailable) throw new LuaException(MissingMessage);
        IntPtr L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("not enough memory for a new script state");
        return L;
    }
}
