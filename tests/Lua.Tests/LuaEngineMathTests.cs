
/*
 * Passes vectors, colours and rotations between C# and Lua tables and compares the results with
 * the engine's own math. NewState opens LuaEngineMath and exposes a Holder through the static
 * class H, so a script assignment lands in a C# field and a read converts it back. The tests then
 * check the field, the values returned to Lua, or the error raised.
 */
namespace Lanternfolk.Lua.Tests;

/// <summary>The engine's value types crossing as Lua tables, and their script-side operators.</summary>
public class LuaEngineMathTests
{
    private sealed class Holder
    {
        public Vector3 pos;
        public Color tint = Color.white;
        public Quaternion rot = Quaternion.identity;
    }

    /// <summary>
    /// The caller owns the returned state and must dispose it. The accessors capture the same
    /// Holder that is returned, so C# sees script writes at once.
    /// </summary>
    private static (LuaState, Holder) NewState()
    {
        var s = new LuaState();
        LuaEngineMath.Open(s);
        var h = new Holder();
        // Boxed declares object as its result, so the Vector3 has to be recognised by its runtime
        // type.
        s.RegisterStaticClass("H")
            .StaticProperty("pos", () => h.pos, v => h.pos = v)
            .StaticProperty("tint", () => h.tint, v => h.tint = v)
            .StaticProperty("rot", () => h.rot, v => h.rot = v)
            .StaticMethod("Boxed", () => (object)new Vector3(1, 2, 3));
        return (s, h);
    }

    [Fact]
    public void A_vector_goes_in_and_comes_back_with_its_operators()
    {
        var (s, h) = NewState();
        using var _ = s;
        // (1, 2, 3) * 2 - (1, 1, 1) gives (1, 3, 5). The last comparison is between two separate
        // tables, so it is true only through the equality metamethod.
        var r = s.DoString("H.pos = Vector3(1, 2, 3) * 2 - Vector3.one; local p = H.pos; return p.x, p.y, p.z, getmetatable(p) == getmetatable(Vector3.zero), p == Vector3(1, 3, 5)");
        Assert.Equal(new Vector3(1, 3, 5), h.pos);
        Assert.Equal(new object?[] { 1.0, 3.0, 5.0, true, true }, r);
    }

    [Theory]
    [InlineData("H.pos = { x = 4 }", 4f, 0f, 0f)]
    [InlineData("H.pos = setmetatable({ x = 1, y = 2, z = 3 }, {})", 1f, 2f, 3f)]
    public void Any_table_reads_as_a_vector_with_missing_fields_zero(string code, float x, float y, float z)
    {
        var (s, h) = NewState();
        using var _ = s;
        // The fields decide, not the metatable: { x = 4 } reads as (4, 0, 0), and a table with a
        // foreign metatable is accepted.
        s.DoString(code);
        Assert.Equal(new Vector3(x, y, z), h.pos);
    }

    [Fact]
    public void A_colour_without_alpha_is_opaque_and_a_non_table_is_refused()
    {
        var (s, h) = NewState();
        using var _ = s;
        s.DoString("H.tint = { r = 0.5, g = 0.25, b = 0 }");
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), h.tint);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("H.pos = 5"));
        Assert.Contains("Vector3 expected", e.Message);
    }

    [Fact]
    public void Rotations_agree_with_the_engine()
    {
        var (s, h) = NewState();
        using var _ = s;
        var r = s.DoString("local q = Quaternion.Euler(30, 60, 10); H.rot = q; local v = q * Vector3(1, 2, 3); local e = q.eulerAngles; return v.x, v.y, v.z, e.y, tostring(H.Boxed())");
        var q = Quaternion.Euler(30, 60, 10);
        var v = q * new Vector3(1, 2, 3);
        Assert.Equal(q, h.rot);
        // Compared to four decimals, and the angle below to three, because rounding may differ
        // between script and engine arithmetic.
        Assert.Equal(v.x, (double)r[0]!, 4);
        Assert.Equal(v.y, (double)r[1]!, 4);
        Assert.Equal(v.z, (double)r[2]!, 4);
        Assert.Equal(60.0, (double)r[3]!, 3);
        Assert.Equal("(1.00, 2.00, 3.00)", r[4]);
    }
}
