using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua.Binding;

/// <summary>
/// The engine's small value types cross as plain Lua tables ({x=, y=, z=}, {r=, g=, b=, a=}) that
/// carry the script-side math metatables (<see cref="LuaEngineMath"/>). Reading one is a few field
/// reads; pushing one is one Lua table: no host object, slot or box is made per call, so scripts
/// can move objects every frame without managed allocation.
/// </summary>
internal static unsafe class LuaValueTypes
{
    internal const string Vector2Meta = "lanternfolk.Vector2";
    internal const string Vector3Meta = "lanternfolk.Vector3";
    internal const string Vector4Meta = "lanternfolk.Vector4";
    internal const string QuaternionMeta = "lanternfolk.Quaternion";
    internal const string ColorMeta = "lanternfolk.Color";

    private static readonly byte[] s_x = Utf8Z("x"), s_y = Utf8Z("y"), s_z = Utf8Z("z"), s_w = Utf8Z("w");
    private static readonly byte[] s_r = Utf8Z("r"), s_g = Utf8Z("g"), s_b = Utf8Z("b"), s_a = Utf8Z("a");
    private static readonly byte[] s_v2 = Utf8Z(Vector2Meta), s_v3 = Utf8Z(Vector3Meta), s_v4 = Utf8Z(Vector4Meta);
    private static readonly byte[] s_q = Utf8Z(QuaternionMeta), s_c = Utf8Z(ColorMeta);

    public static bool TryCreate(Type t, out (Delegate, Delegate, LuaScorer) pair)
    {
        if (t == typeof(Vector3)) pair = (new LuaGetter<Vector3>(GetVector3), new LuaPusher<Vector3>((s, L, v) => PushVector3(L, v)), Score);
        else if (t == typeof(Vector2)) pair = (new LuaGetter<Vector2>(GetVector2), new LuaPusher<Vector2>((s, L, v) => PushVector2(L, v)), Score);
        else if (t == typeof(Vector4)) pair = (new LuaGetter<Vector4>(GetVector4), new LuaPusher<Vector4>((s, L, v) => PushVector4(L, v)), Score);
        else if (t == typeof(Quaternion)) pair = (new LuaGetter<Quaternion>(GetQuaternion), new LuaPusher<Quaternion>((s, L, v) => PushQuaternion(L, v)), Score);
        else if (t == typeof(Color)) pair = (new LuaGetter<Color>(GetColor), new LuaPusher<Color>((s, L, v) => PushColor(L, v)), Score);
        else { pair = default; return false; }
        return true;
    }

    /// <summary>Pushes a boxed value of one of the types; false for anything else.</summary>
    public static bool TryPushBoxed(IntPtr L, object v)
    {
        switch (v)
        {
            case Vector3 v3: PushVector3(L, v3); return true;
            case Vector2 v2: PushVector2(L, v2); return true;
            case Vector4 v4: PushVector4(L, v4); return true;
            case Quaternion q: PushQuaternion(L, q); return true;
            case Color c: PushColor(L, c); return true;
            default: return false;
        }
    }

    private static int Score(LuaState s, IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE ? 2 : 0;

    private static void CheckTable(IntPtr L, int i, string name)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw LuaMarshalFactory.TypeError(L, i, name);
    }

    /// <summary>A missing field reads as 0 (so {x=1} is a Vector3 with y and z 0).</summary>
    private static float Field(IntPtr L, int idx, byte[] key)
    {
        int ok;
        fixed (byte* k = key) lua_getfield(L, idx, k);
        double d = lua_tonumberx(L, -1, &ok);
        lua_pop(L, 1);
        return (float)d;
    }

    private static void SetNumber(IntPtr L, byte[] key, float v)
    {
        lua_pushnumber(L, v);
        fixed (byte* k = key) lua_setfield(L, -2, k);
    }

    private static void SetMeta(IntPtr L, byte[] meta)
    {
        fixed (byte* k = meta) lua_getfield(L, LUA_REGISTRYINDEX, k);
        lua_setmetatable(L, -2);
    }

    private static int Abs(IntPtr L, int i) => i < 0 ? lua_gettop(L) + i + 1 : i;

    internal static Vector3 GetVector3(LuaState s, IntPtr L, int i)
    {
        CheckTable(L, i, "Vector3");
        i = Abs(L, i);
        return new Vector3(Field(L, i, s_x), Field(L, i, s_y), Field(L, i, s_z));
    }

    internal static Vector2 GetVector2(LuaState s, IntPtr L, int i)
    {
        CheckTable(L, i, "Vector2");
        i = Abs(L, i);
        return new Vector2(Field(L, i, s_x), Field(L, i, s_y));
    }

    internal static Vector4 GetVector4(LuaState s, IntPtr L, int i)
    {
        CheckTable(L, i, "Vector4");
        i = Abs(L, i);
        return new Vector4(Field(L, i, s_x), Field(L, i, s_y), Field(L, i, s_z), Field(L, i, s_w));
    }

    internal static Quaternion GetQuaternion(LuaState s, IntPtr L, int i)
    {
        CheckTable(L, i, "Quaternion");
        i = Abs(L, i);
        return new Quaternion(Field(L, i, s_x), Field(L, i, s_y), Field(L, i, s_z), Field(L, i, s_w));
    }

    internal static Color GetColor(LuaState s, IntPtr L, int i)
    {
        CheckTable(L, i, "Color");
        i = Abs(L, i);
        // Alpha defaults to opaque when a script leaves it out.
        fixed (byte* k = s_a) lua_getfield(L, i, k);
        float a = lua_type(L, -1) == LUA_TNUMBER ? (float)GetNumber(L, -1) : 1f;
        lua_pop(L, 1);
        return new Color(Field(L, i, s_r), Field(L, i, s_g), Field(L, i, s_b), a);
    }

    private static double GetNumber(IntPtr L, int i)
    {
        int ok;
        return lua_tonumberx(L, i, &ok);
    }

    internal static int PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetNumber(L, s_x, v.x); SetNumber(L, s_y, v.y); SetNumber(L, s_z, v.z);
        SetMeta(L, s_v3);
        return 1;
    }

    internal static int PushVector2(IntPtr L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        SetNumber(L, s_x, v.x); SetNumber(L, s_y, v.y);
        SetMeta(L, s_v2);
        return 1;
    }

    internal static int PushVector4(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, s_x, v.x); SetNumber(L, s_y, v.y); SetNumber(L, s_z, v.z); SetNumber(L, s_w, v.w);
        SetMeta(L, s_v4);
        return 1;
    }

    internal static int PushQuaternion(IntPtr L, Quaternion v)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, s_x, v.x); SetNumber(L, s_y, v.y); SetNumber(L, s_z, v.z); SetNumber(L, s_w, v.w);
        SetMeta(L, s_q);
        return 1;
    }

    internal static int PushColor(IntPtr L, Color v)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, s_r, v.r); SetNumber(L, s_g, v.g); SetNumber(L, s_b, v.b); SetNumber(L, s_a, v.a);
        SetMeta(L, s_c);
        return 1;
    }
}
