/*
 * Binds four UI classes to a Lua state, so scripts can call their methods and read or set their
 * fields by name. Register first installs converters that turn script functions into two
 * three-argument callbacks, then registers each class with lambdas that forward to the C# object.
 * The quoted names are what scripts use: renaming a C# member leaves scripts working, while
 * changing a string breaks them.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.UI;

/// <summary>What scripts reach of the symbol label, the recycling lists and the grid builder's settings, under their own names.</summary>
public static class UIExtensionBindings
{
    /// <summary>
    /// The class tables go to the given state, so each state needs this call before its scripts use
    /// the classes; the converters go to LuaDelegates without naming a state.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Fill callbacks take three arguments, which scripts' functions do not convert to on their own.
        LuaDelegates.Register<UIScrollViewEx.OnDataChanged>(f => (item, dataIndex, itemIndex) => f.PCall(item, dataIndex, itemIndex));
        // The delegate captures f, so the script function stays referenced for as long as
        // something holds the callback. Arguments reach the script in the order item, wrapIndex,
        // realIndex.
        LuaDelegates.Register<UIWrapContent.OnInitializeItem>(f => (item, wrapIndex, realIndex) => f.PCall(item, wrapIndex, realIndex));

        // A null given for a pattern or blankChar is stored as an empty string, while label, atlas
        // and the other references are passed on as given. blankChar is static, so one assignment
        // changes the filler SymbolInfo builds for symbols set up afterwards, whichever label they
        // belong to.
        state.RegisterClass<WidgetSymbolLabel>("WidgetSymbolLabel")
            .Method("UpdateLabel", (WidgetSymbolLabel w, Action? onComplete) => w.UpdateLabel(onComplete))
            .Method("Clear", (WidgetSymbolLabel w) => w.Clear())
            .Property("patternFlg1", w => w.patternFlg1, (w, v) => w.patternFlg1 = v ?? "")
            .Property("pattern1", w => w.pattern1, (w, v) => w.pattern1 = v ?? "")
            .Property("label", w => w.label, (w, v) => w.label = v)
            .Property("objAtlas", w => w.objAtlas, (w, v) => w.objAtlas = v)
            .Property("atlas", w => w.atlas, (w, v) => w.atlas = v)
            .Property("symbolWidth", w => w.symbolWidth, (w, v) => w.symbolWidth = v)
            .Property("offsetX", w => w.offsetX, (w, v) => w.offsetX = v)
            .Property("offsetY", w => w.offsetY, (w, v) => w.offsetY = v)
            .Property("symbolParent", w => w.symbolParent, (w, v) => w.symbolParent = v)
            .Property("fontSpaceY", w => w.fontSpaceY, (w, v) => w.fontSpaceY = v)
            .Property("isFaceFree", w => w.isFaceFree, (w, v) => w.isFaceFree = v)
            .Property("finalLineHeight", w => w.finalLineHeight, (w, v) => w.finalLineHeight = v)
            .StaticProperty("blankChar", () => WidgetSymbolLabel.blankChar, v => WidgetSymbolLabel.blankChar = v ?? "");

        // Set _gridSize, _itemSize and _spaceSize before SetData: positions are computed from them
        // there, and those already computed are kept when the sizes change later. The longer
        // SetData also hands the script the array of items once they are made. ResetPostion counts
        // in data items but GotoIndex in lines: with 3 items per line, ResetPostion(6) and
        // GotoIndex(2) both aim at data index 6.
        state.RegisterClass<UIScrollViewEx>("UIScrollViewEx")
            .Method("SetData", (UIScrollViewEx s, GameObject? prefab, int maxNums, int currentNums, UIScrollViewEx.OnDataChanged? del) =>
                s.SetData(prefab, maxNums, currentNums, del))
            .Method("SetData", (UIScrollViewEx s, GameObject? prefab, int maxNums, int currentNums, UIScrollViewEx.OnDataChanged? del, Action<Transform[]>? delForLua) =>
                s.SetData(prefab, maxNums, currentNums, del, delForLua))
            .Method("ResetPostion", (UIScrollViewEx s, int idx) => s.ResetPostion(idx))
            .Method("ResetNumAndPosition", (UIScrollViewEx s, int maxNums, int idx) => s.ResetNumAndPosition(maxNums, idx))
            .Method("UpdateItem", (UIScrollViewEx s) => s.UpdateItem())
            .Method("UpdateItem", (UIScrollViewEx s, int maxNums) => s.UpdateItem(maxNums))
            .Method("GotoIndex", (UIScrollViewEx s, int idx) => s.GotoIndex(idx))
            .Method("ChangeSize", (UIScrollViewEx s, Vector4 clipSize, Vector2 offset) => s.ChangeSize(clipSize, offset))
            .Property("_gridSize", s => s._gridSize, (s, v) => s._gridSize = v)
            .Property("_itemSize", s => s._itemSize, (s, v) => s._itemSize = v)
            .Property("_spaceSize", s => s._spaceSize, (s, v) => s._spaceSize = v)
            .Property("_fAutoVelocity", s => s._fAutoVelocity, (s, v) => s._fAutoVelocity = v)
            .Property("_bMoveBeyondBound", s => s._bMoveBeyondBound, (s, v) => s._bMoveBeyondBound = v);

        // Values pass straight through with no check or null replacement here, so the list
        // receives exactly what the script sets.
        state.RegisterClass<UIVerticalWrapContent>("UIVerticalWrapContent")
            .Method("InitWrapContent", (UIVerticalWrapContent w, int length, int col, bool reset) => w.InitWrapContent(length, col, reset))
            .Method("ResetScrollView", (UIVerticalWrapContent w, GameObject? go) => w.ResetScrollView(go))
            .Method("UpdateItems", (UIVerticalWrapContent w) => w.UpdateItems())
            .Method("SortBasedOnScrollMovement", (UIVerticalWrapContent w) => w.SortBasedOnScrollMovement())
            .Method("SortAlphabetically", (UIVerticalWrapContent w) => w.SortAlphabetically())
            .Method("WrapContent", (UIVerticalWrapContent w) => w.WrapContent())
            .Property("mChildPrefab", w => w.mChildPrefab, (w, v) => w.mChildPrefab = v)
            .Property("colNum", w => w.colNum, (w, v) => w.colNum = v)
            .Property("width", w => w.width, (w, v) => w.width = v)
            .Property("height", w => w.height, (w, v) => w.height = v)
            .Property("cullContent", w => w.cullContent, (w, v) => w.cullContent = v)
            .Property("minIndex", w => w.minIndex, (w, v) => w.minIndex = v)
            .Property("maxIndex", w => w.maxIndex, (w, v) => w.maxIndex = v)
            .Property("onInitializeItem", w => w.onInitializeItem, (w, v) => w.onInitializeItem = v);

        // Only settings are bound, no methods; items has no setter, so a script can read it but
        // not put another collection in its place.
        state.RegisterClass<LuaUIAsynPhalanx>("LuaUIAsynPhalanx")
            .Property("maxRows", p => p.maxRows, (p, v) => p.maxRows = v)
            .Property("maxColumns", p => p.maxColumns, (p, v) => p.maxColumns = v)
            .Property("firstCount", p => p.firstCount, (p, v) => p.firstCount = v)
            .Property("asynCount", p => p.asynCount, (p, v) => p.asynCount = v)
            .Property("asynTime", p => p.asynTime, (p, v) => p.asynTime = v)
            .Property("isRowFirst", p => p.isRowFirst, (p, v) => p.isRowFirst = v)
            .Property("template", p => p.template, (p, v) => p.template = v)
            .Property("spacing", p => p.spacing, (p, v) => p.spacing = v)
            .ReadOnlyProperty("items", p => p.items);
    }
}
