using System.Text;

namespace Lanternfolk.Lua.Tests;

public class LuaBindingTests
{
    private static LuaState NewState(out List<string> log)
    {
        var s = new LuaState();
        var calls = new List<string>();
        log = calls;
        s.RegisterClass<Widget>("UI.Core.Widget")
            .Constructor((string name) => new Widget(name))
            .Method("Describe", (Widget w) => w.Describe())
            .Method("Set", (Widget w, int v) => w.Set(v))
            .Method("Set", (Widget w, string v) => w.Set(v))
            .Method("Set", (Widget w, int a, int b) => w.Set(a, b))
            .Method("Set", (Widget w, Widget o) => w.Set(o))
            .MethodVarargs("Tag", args => ((Widget)args[0]!).Last = "tag:" + string.Join(",", args[1..].Select(a => a?.ToString() ?? "nil")))
            .Property("Name", w => w.Name, (w, v) => w.Name = v)
            .Property("Depth", w => w.Depth, (w, v) => w.Depth = v)
            .ReadOnlyProperty("Width", w => w.Width)
            .Property("Last", w => w.Last)
            .StaticProperty("Current", () => Widget.Current, v => Widget.Current = v)
            .ReadOnlyStaticProperty("Answer", () => 42)
            .StaticMethod("TryFind", (string n) => (Widget.TryFind(n, out int id), id))
            .StaticMethod("Leak", () => (object)new Secret())
            .StaticMethod("Echo", (byte[] b) => b)
            .StaticMethod("Len", (byte[] b) => b.Length)
            .StaticMethod("Sum", (int[] xs) => xs.Sum())
            .StaticMethod("Names", (List<string> xs) => xs.Select(x => x.ToUpperInvariant()).ToList())
            .StaticMethod("Fail", (string m) => { throw new InvalidOperationException(m); })
            .StaticMethod("Apply", (Func<int, int, int> f, int a, int b) => f(a, b))
            .StaticMethod("Run", (Action a) => a())
            .StaticMethod("RunWith", (Action<string> a, string v) => a(v))
            .StaticMethod("Same", (Widget a, Widget b) => ReferenceEquals(a, b))
            .StaticMethod("IsNil", (Widget? w) => w is null)
            .StaticMethod("ShadeOf", (Shade sh) => sh.ToString())
            .StaticMethod("NextShade", (Shade sh) => sh == Shade.Dark ? Shade.Light : Shade.Neon)
            .StaticMethod("Maybe", (int? v) => v is null ? "none" : "some " + v)
            .StaticMethod("Format", (string f) => f)
            .StaticMethodVarargs("Format", args => string.Format(System.Globalization.CultureInfo.InvariantCulture, (string)args[0]!, args[1..]))
            .DestroyedWhen(w => w.Destroyed);
        s.RegisterClass<Button, Widget>("UI.Button")
            .Constructor((string name) => new Button(name))
            .Method("Click", (Button b) => b.Click());
        s.RegisterEnum<Shade>("Shade");
        s.RegisterStaticClass("Host").StaticMethod("Log", (string m) => calls.Add(m));
        return s;
    }

    [Theory]
    [InlineData("w:Set(5)", "int:5")]
    [InlineData("w:Set('five')", "string:five")]
    [InlineData("w:Set(1, 2)", "pair:1,2")]
    [InlineData("w:Set(UI.Core.Widget.New('other'))", "widget:other")]
    [InlineData("w:Set(UI.Button('btn'))", "widget:btn")]
    public void Overloads_are_chosen_by_count_and_lua_type(string call, string expected)
    {
        using var s = NewState(out _);
        var r = s.DoString("local w = UI.Core.Widget('w'); " + call + "; return w.Last");
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData("w:Tag()", "tag:")]
    [InlineData("w:Tag('a', 2, nil, true)", "tag:a,2,nil,True")]
    public void An_instance_form_with_any_number_of_arguments_gets_its_receiver_first(string call, string expected)
    {
        using var s = NewState(out _);
        var r = s.DoString("local w = UI.Core.Widget('w'); " + call + "; return w.Last");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void An_overload_set_with_no_fitting_form_is_a_script_error()
    {
        using var s = NewState(out _);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("UI.Core.Widget('w'):Set({})"));
        Assert.Contains("fit none of its forms", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("UI.Core.Widget('w'):Set(1, 2, 3)"));
        Assert.Contains("no form of 'Set' takes 3 arguments", e.LuaMessage);
    }

    [Fact]
    public void Properties_read_and_write_and_read_only_ones_refuse_assignment()
    {
        using var s = NewState(out _);
        var r = s.DoString("local w = UI.Core.Widget('a'); w.Name = 'b'; w.Depth = 3; return w.Name, w.Depth, w.Width, UI.Core.Widget.Answer");
        Assert.Equal(new object?[] { "b", 3.0, 100.0, 42.0 }, r);

        var e = Assert.Throws<LuaScriptException>(() => s.DoString("local w = UI.Core.Widget('a'); w.Width = 5", "ro"));
        Assert.Contains("property 'Width' of UI.Core.Widget is read-only", e.LuaMessage);
        Assert.StartsWith("ro:1:", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("UI.Core.Widget.Answer = 1"));
        Assert.Contains("read-only", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("UI.Core.Widget('a').Missing = 1"));
        Assert.Contains("'Missing' does not exist", e.LuaMessage);
    }

    [Fact]
    public void Static_property_writes_reach_the_host()
    {
        using var s = NewState(out _);
        var w = new Widget("host");
        s.SetGlobal("hostWidget", w);
        s.DoString("UI.Core.Widget.Current = hostWidget");
        try
        {
            Assert.Same(w, Widget.Current);
            Assert.Equal(true, s.DoString("return UI.Core.Widget.Current == hostWidget")[0]);
        }
        finally { Widget.Current = null; }
    }

    [Fact]
    public void Only_classes_marked_with_a_constructor_can_be_created()
    {
        using var s = NewState(out _);
        Assert.Equal("widget x", s.DoString("return UI.Core.Widget('x'):Describe()")[0]);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("return Host.New()"));
        Assert.Contains("'New' does not exist in Host", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("return Host()"));
        Assert.Contains("attempt to call", e.LuaMessage);
    }

    [Fact]
    public void Out_values_come_back_as_extra_results()
    {
        using var s = NewState(out _);
        Assert.Equal(new object?[] { true, 5.0 }, s.DoString("return UI.Core.Widget.TryFind('hello')"));
        Assert.Equal(new object?[] { false, 0.0 }, s.DoString("return UI.Core.Widget.TryFind('')"));
    }

    [Fact]
    public void Byte_arrays_cross_as_lua_strings_with_embedded_zeros()
    {
        using var s = NewState(out _);
        var r = s.DoString("local b = UI.Core.Widget.Echo('a\\0b\\0\\255'); return #b, b:byte(2), b:byte(5), UI.Core.Widget.Len('\\0\\0\\0')");
        Assert.Equal(new object?[] { 5.0, 0.0, 255.0, 3.0 }, r);
        using var fn = s.DoString("return function(b) return #b, b:byte(3) end")[0] as LuaFunctionRef;
        Assert.Equal(new object?[] { 4.0, 0.0 }, fn!.PCall(new byte[] { 1, 2, 0, 4 }));
    }

    [Fact]
    public void Types_that_were_not_registered_are_unreachable()
    {
        using var s = NewState(out _);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("return UI.Core.Widget.Leak()"));
        Assert.Contains("not exposed to scripts", e.LuaMessage);
        Assert.Throws<LuaException>(() => s.SetGlobal("secret", new Secret()));
        var r = s.DoString("return luanet, import, System, CS, clr, package.loadlib, os.execute, io.popen, package.cpath, package.path");
        Assert.All(r.Take(8), v => Assert.Null(v));
        Assert.Equal("", r[8]);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("return UI.Core.Widget('w').GetType"));
        Assert.Contains("does not exist", e.LuaMessage);
    }

    [Fact]
    public void Sequences_cross_as_tables()
    {
        using var s = NewState(out _);
        var r = s.DoString("local t = UI.Core.Widget.Names({'a', 'b'}); return UI.Core.Widget.Sum({1, 2, 3.0}), #t, t[1], t[2]");
        Assert.Equal(new object?[] { 6.0, 2.0, "A", "B" }, r);
    }

    [Fact]
    public void Enums_are_named_integers()
    {
        using var s = NewState(out _);
        var r = s.DoString("return Shade.Neon, UI.Core.Widget.ShadeOf(Shade.Light), UI.Core.Widget.NextShade(Shade.Dark) == Shade.Light");
        Assert.Equal(new object?[] { 40.0, "Light", true }, r);
        Assert.Throws<LuaScriptException>(() => s.DoString("Shade.Other = 3"));
    }

    [Fact]
    public void Nullable_values_and_argument_lists_of_any_length_cross()
    {
        using var s = NewState(out _);
        var r = s.DoString("return UI.Core.Widget.Maybe(nil), UI.Core.Widget.Maybe(4), UI.Core.Widget.Format('x'), UI.Core.Widget.Format('{0}-{1}-{2}', 1, 'b', true)");
        Assert.Equal(new object?[] { "none", "some 4", "x", "1-b-True" }, r);
    }

    [Fact]
    public void Script_functions_become_typed_callbacks()
    {
        using var s = NewState(out var log);
        var r = s.DoString("""
            local seen
            UI.Core.Widget.Run(function() Host.Log('ran') end)
            UI.Core.Widget.RunWith(function(v) seen = v end, 'value')
            return UI.Core.Widget.Apply(function(a, b) return a * b end, 6, 7), seen
            """);
        Assert.Equal(new object?[] { 42.0, "value" }, r);
        Assert.Equal(new[] { "ran" }, log);
    }

    [Fact]
    public void Destroyed_engine_objects_are_seen_as_nil_and_identity_holds()
    {
        using var s = NewState(out _);
        var w = new Widget("w");
        s.SetGlobal("w1", w);
        s.SetGlobal("w2", w);
        Assert.Equal(new object?[] { true, true, false }, s.DoString("return w1 == w2, UI.Core.Widget.Same(w1, w2), IsNull(w1)"));
        w.Destroyed = true;
        Assert.Equal(new object?[] { true, true }, s.DoString("return UI.Core.Widget.IsNil(w1), IsNull(w1)"));
        s.SetGlobal("w3", w);
        Assert.Equal(true, s.DoString("return w3 == nil")[0]);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("return w1:Describe()"));
        Assert.Contains("nil or destroyed", e.LuaMessage);
    }

    [Fact]
    public void A_derived_class_inherits_members_and_its_objects_pass_as_the_base()
    {
        using var s = NewState(out _);
        var r = s.DoString("local b = UI.Button('ok'); b.Depth = 2; return b:Click(), b:Describe(), b.Depth");
        Assert.Equal(new object?[] { "clicked ok", "widget ok", 2.0 }, r);
    }

    [Fact]
    public void A_host_exception_is_a_script_error_the_script_can_catch()
    {
        using var s = NewState(out _);
        var r = s.DoString("local ok, err = pcall(UI.Core.Widget.Fail, 'boom'); return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: boom", (string)r[1]!);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("UI.Core.Widget.Fail('outer')"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void Host_methods_work_inside_coroutines()
    {
        using var s = NewState(out _);
        var r = s.DoString("""
            local co = coroutine.wrap(function(a)
              local w = UI.Core.Widget('co')
              local b = coroutine.yield(w:Describe())
              w:Set(b)
              return w.Last
            end)
            return co(1), co(9)
            """);
        Assert.Equal(new object?[] { "widget co", "int:9" }, r);
        r = s.DoString("""
            local co = coroutine.wrap(function()
              local v = UI.Core.Widget.Apply(function(a, b) return a - b end, 10, 4)
              coroutine.yield(v)
              return UI.Core.Widget.Apply(function(a, b) error('inside') end, 1, 1)
            end)
            local first = co()
            local ok, err = pcall(co)
            return first, ok, err
            """);
        Assert.Equal(6.0, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("inside", (string)r[2]!);
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void Objects_dropped_by_scripts_are_released_by_collection()
    {
        using var s = NewState(out _);
        s.DoString("for i = 1, 200 do local w = UI.Core.Widget('t' .. i) end");
        Assert.True(s.ExposedObjectCount >= 100);
        s.Collect();
        s.Collect();
        Assert.Equal(0, s.ExposedObjectCount);
    }
}
