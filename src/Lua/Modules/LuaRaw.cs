using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

// Byte-exact string access without copies or text decoding.
internal static unsafe class LuaRaw
{
    /// <summary>The bytes of the string at <paramref name="index"/>; valid while that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(LuaApi L, int index)
    {
        nuint len;
        var p = LuaNative.lua_tolstring(L.Handle, index, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void PushBytes(LuaApi L, ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L.Handle, bytes);

    public static void PushText(LuaApi L, string text)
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
    public static string ToText(LuaApi L, int index) => System.Text.Encoding.UTF8.GetString(ToSpan(L, index));

    public static bool IsStringValue(LuaApi L, int index) => L.Type(index) == LuaType.String;
}
