using System.Runtime.InteropServices;
using KeraLua;

namespace Lanternfolk.Lua.Modules;

// Byte-exact string access without the copies and text decoding that KeraLua's string helpers do.
internal static unsafe class LuaRaw
{
    private const string Library = "lua54";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr state, int index, out UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr state, byte* bytes, UIntPtr length);

    /// <summary>The bytes of the string at <paramref name="index"/>; valid while that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(KeraLua.Lua L, int index)
    {
        var p = lua_tolstring(L.Handle, index, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void PushBytes(KeraLua.Lua L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L.Handle, p == null ? &dummy : p, (UIntPtr)bytes.Length);
        }
    }

    public static void PushText(KeraLua.Lua L, string text)
    {
        Span<byte> small = stackalloc byte[256];
        int n = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (n <= small.Length)
        {
            int written = System.Text.Encoding.UTF8.GetBytes(text, small);
            PushBytes(L, small[..written]);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>The string at <paramref name="index"/> as text, for names and format strings.</summary>
    public static string ToText(KeraLua.Lua L, int index) => System.Text.Encoding.UTF8.GetString(ToSpan(L, index));

    public static bool IsStringValue(KeraLua.Lua L, int index) => L.Type(index) == LuaType.String;
}
