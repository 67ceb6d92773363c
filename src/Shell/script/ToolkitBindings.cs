using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>The UI toolkit's widgets, containers and widget tweens as scripts use them.</summary>
public static class ToolkitBindings
{
    public static void Register(LuaState state)
    {

        state.RegisterClass<UIRect, MonoBehaviour>("UIRect")
            .Property("alpha", r => r.alpha, (r, v) => r.alpha = v)
            .Method("ResetAnchors", (UIRect r) => r.ResetAnchors())
            .Method("ResetAndUpdateAnchors", (UIRect r) => r.ResetAndUpdateAnchors())
            .Method("UpdateAnchors", (UIRect r) => r.UpdateAnchors())
            .Method("SetAnchor", (UIRect r, GameObject? go) => r.SetAnchor(go))
            .Method("SetAnchor", (UIRect r, GameObject? go, int left, int bottom, int right, int top) => r.SetAnchor(go, left, bottom, right, top));

        Add<UIWidget, UIRect>(state, "UIWidget")
            .Property("color", w => w.color, (w, v) => w.color = v)
            .Property("pivot", w => w.pivot, (w, v) => w.pivot = v)
            .Property("width", w => w.width, (w, v) => w.width = v)
            .Property("height", w => w.height, (w, v) => w.height = v)
            .Property("depth", w => w.depth, (w, v) => w.depth = v)
            .ReadOnlyProperty("localSize", w => w.localSize)
            .ReadOnlyProperty("panel", w => w.panel)
            .Method("SetDimensions", (UIWidget w, int width, int height) => w.SetDimensions(width, height))
            .Method("MakePixelPerfect", (UIWidget w) => w.MakePixelPerfect())
            .Method("MarkAsChanged", (UIWidget w) => w.MarkAsChanged())
            .Method("ResizeCollider", (UIWidget w) => w.ResizeCollider());

        Add<UILabel, UIWidget>(state, "UILabel")
            .Property("text", l => l.text, (l, v) => l.text = v ?? "")
            .Property("fontSize", l => l.fontSize, (l, v) => l.fontSize = v)
            .Property("alignment", l => l.alignment, (l, v) => l.alignment = v)
            .Property("effectStyle", l => l.effectStyle, (l, v) => l.effectStyle = v)
            .Property("effectColor", l => l.effectColor, (l, v) => l.effectColor = v)
            .Property("effectDistance", l => l.effectDistance, (l, v) => l.effectDistance = v)
            .Property("applyGradient", l => l.applyGradient, (l, v) => l.applyGradient = v)
            .Property("gradientTop", l => l.gradientTop, (l, v) => l.gradientTop = v)
            .Property("gradientBottom", l => l.gradientBottom, (l, v) => l.gradientBottom = v)
            .Property("maxLineCount", l => l.maxLineCount, (l, v) => l.maxLineCount = v)
            .Property("supportEncoding", l => l.supportEncoding, (l, v) => l.supportEncoding = v)
            .Property("spacingX", l => l.spacingX, (l, v) => l.spacingX = v)
            .Property("spacingY", l => l.spacingY, (l, v) => l.spacingY = v)
            .ReadOnlyProperty("printedSize", l => l.printedSize)
            .ReadOnlyProperty("processedText", l => l.processedText);

        Add<UIBasicSprite, UIWidget>(state, "UIBasicSprite")
            .Property("fillAmount", s => s.fillAmount, (s, v) => s.fillAmount = v)
            .Property("invert", s => s.invert, (s, v) => s.invert = v);
        Add<UISprite, UIBasicSprite>(state, "UISprite")
            .Property("spriteName", s => s.spriteName, (s, v) => s.spriteName = v)
            .Property("atlas", s => s.atlas, (s, v) => s.atlas = v)
            .ReadOnlyProperty("isValid", s => s.isValid);
        state.RegisterClass<UIAtlas, MonoBehaviour>("UIAtlas");
        Add<UITexture, UIBasicSprite>(state, "UITexture")
            .Property("mainTexture", t => t.mainTexture, (t, v) => t.mainTexture = v);

        Add<UIPanel, UIRect>(state, "UIPanel")
            .Property("depth", p => p.depth, (p, v) => p.depth = v)
            .Property("sortingOrder", p => p.sortingOrder, (p, v) => p.sortingOrder = v)
            .Property("clipOffset", p => p.clipOffset, (p, v) => p.clipOffset = v)
            .Property("baseClipRegion", p => p.baseClipRegion, (p, v) => p.baseClipRegion = v)
            .Method("Refresh", (UIPanel p) => p.Refresh())
            .StaticMethod("Find", (Transform? t) => UIPanel.Find(t));

        Add<UIButtonColor, MonoBehaviour>(state, "UIButtonColor")
            .Property("isEnabled", b => b.isEnabled, (b, v) => b.isEnabled = v)
            .Property("defaultColor", b => b.defaultColor, (b, v) => b.defaultColor = v);
        Add<UIButton, UIButtonColor>(state, "UIButton")
            .Property("normalSprite", b => b.normalSprite, (b, v) => b.normalSprite = v)
            .ReadOnlyStaticProperty("current", () => UIButton.current);

        Add<UIToggle, MonoBehaviour>(state, "UIToggle")
            .Property("value", t => t.value, (t, v) => t.value = v)
            .Property("group", t => t.group, (t, v) => t.group = v)
            .Property("startsActive", t => t.startsActive, (t, v) => t.startsActive = v)
            .ReadOnlyStaticProperty("current", () => UIToggle.current)
            .StaticMethod("GetActiveToggle", (int g) => UIToggle.GetActiveToggle(g));

        Add<UIProgressBar, MonoBehaviour>(state, "UIProgressBar")
            .Property("value", p => p.value, (p, v) => p.value = v)
            .Property("alpha", p => p.alpha, (p, v) => p.alpha = v)
            .Property("numberOfSteps", p => p.numberOfSteps, (p, v) => p.numberOfSteps = v)
            .ReadOnlyStaticProperty("current", () => UIProgressBar.current);
        Add<UISlider, UIProgressBar>(state, "UISlider");

        Add<UIInput, MonoBehaviour>(state, "UIInput")
            .Property("value", i => i.value, (i, v) => i.value = v ?? "")
            .Property("defaultText", i => i.defaultText, (i, v) => i.defaultText = v ?? "")
            .Property("characterLimit", i => i.characterLimit, (i, v) => i.characterLimit = v)
            .Property("isSelected", i => i.isSelected, (i, v) => i.isSelected = v)
            .ReadOnlyStaticProperty("current", () => UIInput.current)
            .Method("Submit", (UIInput i) => i.Submit());

        Add<UIScrollView, MonoBehaviour>(state, "UIScrollView")
            .Property("contentPivot", s => s.contentPivot, (s, v) => s.contentPivot = v)
            .ReadOnlyProperty("isDragging", s => s.isDragging)
            .Method("ResetPosition", (UIScrollView s) => s.ResetPosition())
            .Method("UpdatePosition", (UIScrollView s) => s.UpdatePosition())
            .Method("DisableSpring", (UIScrollView s) => s.DisableSpring())
            .Method("MoveRelative", (UIScrollView s, Vector3 v) => s.MoveRelative(v))
            .Method("SetDragAmount", (UIScrollView s, float x, float y, bool update) => s.SetDragAmount(x, y, update))
            .Method("InvalidateBounds", (UIScrollView s) => s.InvalidateBounds());

        Add<UIGrid, MonoBehaviour>(state, "UIGrid")
            .Property("cellWidth", g => g.cellWidth, (g, v) => g.cellWidth = v)
            .Property("cellHeight", g => g.cellHeight, (g, v) => g.cellHeight = v)
            .Property("maxPerLine", g => g.maxPerLine, (g, v) => g.maxPerLine = v)
            .Property("hideInactive", g => g.hideInactive, (g, v) => g.hideInactive = v)
            .Property("repositionNow", g => g.repositionNow, (g, v) => g.repositionNow = v)
            .Method("Reposition", (UIGrid g) => g.Reposition());

        Add<UITable, MonoBehaviour>(state, "UITable")
            .Property("columns", t => t.columns, (t, v) => t.columns = v)
            .Property("padding", t => t.padding, (t, v) => t.padding = v)
            .Property("hideInactive", t => t.hideInactive, (t, v) => t.hideInactive = v)
            .Property("repositionNow", t => t.repositionNow, (t, v) => t.repositionNow = v)
            .Method("Reposition", (UITable t) => t.Reposition());

        Add<UIEventListener, MonoBehaviour>(state, "UIEventListener")
            .StaticMethod("Get", (GameObject go) => UIEventListener.Get(go))
            .Property("parameter", l => l.parameter, (l, v) => l.parameter = v)
            .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
            .Property("onDoubleClick", l => l.onDoubleClick, (l, v) => l.onDoubleClick = v)
            .Property("onSubmit", l => l.onSubmit, (l, v) => l.onSubmit = v)
            .Property("onHover", l => l.onHover, (l, v) => l.onHover = v)
            .Property("onPress", l => l.onPress, (l, v) => l.onPress = v)
            .Property("onSelect", l => l.onSelect, (l, v) => l.onSelect = v)
            .Property("onScroll", l => l.onScroll, (l, v) => l.onScroll = v)
            .Property("onDragStart", l => l.onDragStart, (l, v) => l.onDragStart = v)
            .Property("onDrag", l => l.onDrag, (l, v) => l.onDrag = v)
            .Property("onDragOver", l => l.onDragOver, (l, v) => l.onDragOver = v)
            .Property("onDragOut", l => l.onDragOut, (l, v) => l.onDragOut = v)
            .Property("onDragEnd", l => l.onDragEnd, (l, v) => l.onDragEnd = v)
            .Property("onDrop", l => l.onDrop, (l, v) => l.onDrop = v)
            .Property("onKey", l => l.onKey, (l, v) => l.onKey = v)
            .Property("onTooltip", l => l.onTooltip, (l, v) => l.onTooltip = v);

        state.RegisterStaticClass("UICamera")
            .ReadOnlyStaticProperty("hoveredObject", () => UICamera.hoveredObject)
            .ReadOnlyStaticProperty("lastHit", () => UICamera.lastHit)
            .ReadOnlyStaticProperty("isDragging", () => UICamera.isDragging)
            .ReadOnlyStaticProperty("lastEventPosition", () => UICamera.lastEventPosition)
            // Where on the UI the last event hit, so a click on a widget can be placed within it.
            .ReadOnlyStaticProperty("lastWorldPosition", () => UICamera.lastWorldPosition)
            // Sends an object the event a touch would ("OnClick", "OnPress" with true, …): guides and
            // content checks press buttons this way.
            .StaticMethod("Notify", (GameObject? go, string funcName, object? arg) => NotifyByName(go, funcName, arg));

        Add<UITweener, MonoBehaviour>(state, "UITweener")
            .Property("duration", t => t.duration, (t, v) => t.duration = v)
            .Property("delay", t => t.delay, (t, v) => t.delay = v)
            .Property("style", t => t.style, (t, v) => t.style = v)
            .Property("ignoreTimeScale", t => t.ignoreTimeScale, (t, v) => t.ignoreTimeScale = v)
            .ReadOnlyProperty("tweenFactor", t => t.tweenFactor)
            .Method("PlayForward", (UITweener t) => t.PlayForward())
            .Method("PlayReverse", (UITweener t) => t.PlayReverse())
            .Method("Play", (UITweener t, bool forward) => t.Play(forward))
            .Method("ResetToBeginning", (UITweener t) => t.ResetToBeginning())
            .Method("SetOnFinished", (UITweener t, EventDelegate.Callback cb) => t.SetOnFinished(cb));
        Add<TweenPosition, UITweener>(state, "TweenPosition")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .StaticMethod("Begin", (GameObject go, float d, Vector3 p) => TweenPosition.Begin(go, d, p));
        Add<TweenScale, UITweener>(state, "TweenScale")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .StaticMethod("Begin", (GameObject go, float d, Vector3 s) => TweenScale.Begin(go, d, s));
        Add<TweenAlpha, UITweener>(state, "TweenAlpha")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .StaticMethod("Begin", (GameObject go, float d, float a) => TweenAlpha.Begin(go, d, a));
        Add<TweenRotation, UITweener>(state, "TweenRotation");
        Add<TweenColor, UITweener>(state, "TweenColor");
        Add<TweenTransform, UITweener>(state, "TweenTransform");

        // Nested enumerations go into their class tables, so after the classes.
        state.RegisterEnum<UIWidget.Pivot>("UIWidget.Pivot");
        state.RegisterEnum<TextAlignment>("TextAlignment");
        state.RegisterEnum<UILabel.Effect>("UILabel.Effect");
        state.RegisterEnum<UITweener.Style>("UITweener.Style");
    }

    private static LuaClassBuilder<T> Add<T, TBase>(LuaState state, string name) where T : Component, TBase
    {
        ScriptTypes.Add<T>(name);
        return state.RegisterClass<T, TBase>(name);
    }

    /// <summary>The event named as its handler ("OnClick" is a click); false (logged) for a name that is none.</summary>
    internal static bool NotifyByName(GameObject? go, string? funcName, object? arg)
    {
        string name = funcName is { Length: > 2 } f && f.StartsWith("On", StringComparison.Ordinal) ? f[2..] : funcName ?? "";
        if (!Enum.TryParse(name, false, out UIEventType type) || !Enum.IsDefined(type) || char.IsDigit(name[0]))
        {
            EngineLog.Warning("UICamera.Notify: no UI event named '" + funcName + "'");
            return false;
        }
        if (go is null || go.IsDestroyed) return false;
        UICamera.Notify(go, type, arg is double d ? (float)d : arg);
        return true;
    }
}
