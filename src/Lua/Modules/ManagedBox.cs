using System.Runtime.InteropServices;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// Full userdata that owns a GC handle to a managed object; the handle is freed by <c>__gc</c>,
/// so objects live exactly as long as Lua can reach them.
/// </summary>
internal static class ManagedBox
{
    private static readonly LuaFunction s_collect = p =>
    {
        // A finalizer must never let an exception reach the native frame that runs it.
        try
        {
            var L = LuaApi.FromIntPtr(p);
            var block = L.ToUserData(1);
            if (block != IntPtr.Zero)
            {
                var h = Marshal.ReadIntPtr(block);
                if (h != IntPtr.Zero)
                {
                    Marshal.WriteIntPtr(block, IntPtr.Zero);
                    var handle = GCHandle.FromIntPtr(h);
                    (handle.Target as IDisposable)?.Dispose();
                    handle.Free();
                }
            }
        }
        catch (Exception)
        {
            // Nothing useful can be done while Lua collects garbage; the handle, if any, leaks.
        }
        return 0;
    };

    /// <summary>Pushes a new userdata for <paramref name="value"/> with the named metatable,
    /// calling <paramref name="fill"/> on the metatable the first time it is made.</summary>
    public static void Push(LuaApi L, object value, string metatable, Action<LuaApi>? fill = null)
    {
        var block = L.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        PushMetatable(L, metatable, fill);
        L.SetMetaTable(-2);
    }

    /// <summary>Pushes the named metatable, creating it (with <c>__gc</c>, then <paramref name="fill"/>) on first use.</summary>
    public static void PushMetatable(LuaApi L, string metatable, Action<LuaApi>? fill)
    {
        if (L.NewMetaTable(metatable))
        {
            L.PushCFunction(s_collect);
            L.SetField(-2, "__gc");
            fill?.Invoke(L);
        }
    }

    public static T? Get<T>(LuaApi L, int index, string metatable) where T : class
    {
        var block = L.TestUserData(index, metatable);
        if (block == IntPtr.Zero) return null;
        var h = Marshal.ReadIntPtr(block);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    /// <summary>Reads a box without checking its metatable; for upvalues the module itself created.</summary>
    public static T? GetUnchecked<T>(LuaApi L, int index) where T : class
    {
        if (L.Type(index) != LuaType.UserData) return null;
        var block = L.ToUserData(index);
        if (block == IntPtr.Zero) return null;
        var h = Marshal.ReadIntPtr(block);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as T;
    }
}
