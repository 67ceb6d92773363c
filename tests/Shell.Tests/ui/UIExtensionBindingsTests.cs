/*
 * Checks the script surface that UIExtensionBindings registers: Lua code sets properties, calls
 * methods and passes functions, and the tests compare what the script gets back with what the C#
 * component holds. Each test puts its components into Lua globals, runs a script, and steps frames
 * where a callback comes later. Numbers come back from Lua as doubles.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class UIExtensionBindingsTests : IDisposable
{
    private readonly UiFixture _fx = new();
    private readonly LuaState _lua = new();

    public UIExtensionBindingsTests()
    {
        UIExtensionBindings.Register(_lua);
        // The engine's own classes come with the rest of the script surface; the callbacks here need one.
        _lua.RegisterClass<GameObject>("GameObject").ReadOnlyProperty("name", g => g.name);
        _lua.RegisterClass<Transform>("Transform").ReadOnlyProperty("name", t => t.name);
    }

    public void Dispose()
    {
        // The script state goes first, while the objects its globals refer to still exist.
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Scripts_set_a_symbol_label_up_update_it_and_get_their_completion_next_frame()
    {
        var label = _fx.Label(_fx.Panel("p").transform, "hi #012# there");
        var w = label.gameObject.AddComponent<WidgetSymbolLabel>();
        w.atlas = UiFixture.SymbolAtlas("12_0000");
        _lua.SetGlobal("w", w);

        var r = _lua.DoString("w.symbolWidth = 40; w.fontSpaceY = 10; done = 0; " +
                              "return w:UpdateLabel(function() done = done + 1 end), WidgetSymbolLabel.blankChar, w.symbolWidth");
        _fx.Frame();

        Assert.Equal([true, ".", 40.0], r);
        Assert.Equal(40, w.shownSymbols[0].sprite!.width);
        Assert.Equal(15, label.spacingY);
        // Exactly 1 shows that the completion ran, and ran once.
        Assert.Equal(1.0, _lua.DoString("return done")[0]);
        // Assigning to symbols from a script raises an error; the property is closed to writing.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("w.symbols = 1"));
    }

    [Fact]
    public void A_script_fill_function_gets_each_item_with_its_data_and_item_index()
    {
        var go = UiFixture.Child(_fx.Root.transform, "list");
        var panel = go.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 220, 300);
        go.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        var list = go.AddComponent<UIScrollViewEx>();
        list._gridSize = new Vector2(0, 2);
        list._itemSize = new Vector2(100, 50);
        var template = UiFixture.Child(_fx.Root.transform, "item");
        _lua.SetGlobal("list", list);
        _lua.SetGlobal("template", template);

        // The table and the counter are made before SetData, because the functions fill them when
        // the list builds its items. For 25 data entries just 4 items are made; each fill is noted
        // as item name, data index and item index, and the items carry the template's name.
        _lua.DoString("fills = {}; made = 0; " +
                      "list._fAutoVelocity = 12; " +
                      "list:SetData(template, 25, 4, function(item, d, k) fills[#fills + 1] = item.name .. ':' .. d .. ':' .. k end, " +
                      "function(all) made = #all end)");
        _fx.Frame(5);

        Assert.Equal(12f, list._fAutoVelocity);
        Assert.Equal(4.0, _lua.DoString("return made")[0]);
        Assert.Equal(["item:0:0", "item:1:1", "item:2:2", "item:3:3"], _lua.DoString("return fills[1], fills[2], fills[3], fills[4]"));
    }

    [Fact]
    public void Scripts_read_and_write_the_grid_settings_and_the_wrap_fill_function()
    {
        var go = UiFixture.Child(_fx.Root.transform, "bag");
        var p = go.AddComponent<LuaUIAsynPhalanx>();
        var wrap = go.AddComponent<UIVerticalWrapContent>();
        _lua.SetGlobal("p", p);
        _lua.SetGlobal("wrap", wrap);

        var r = _lua.DoString("p.maxRows = 2; p.asynCount = 3; p.asynTime = 0.5; p.isRowFirst = false; " +
                              "wrap.colNum = 3; wrap.onInitializeItem = function(item, w, real) got = real end; " +
                              "return p.maxColumns, #p.items");
        // Called from the C# side to show that the Lua function was turned into a delegate; the
        // third argument, 7, arrives as real.
        wrap.onInitializeItem!(go, 0, 7);

        // The 4 is the column count the script did not touch, and the 0 is the length of a list
        // with nothing built.
        Assert.Equal([4.0, 0.0], r);
        Assert.Equal((2, 3, 0.5f, false), (p.maxRows, p.asynCount, p.asynTime, p.isRowFirst));
        Assert.Equal(3, wrap.colNum);
        Assert.Equal(7.0, _lua.DoString("return got")[0]);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("p.items = {}"));
    }
}
