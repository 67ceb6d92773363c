using System.Text.Json;
using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.UI;
using Input = Lanternfolk.Engine.Input.Input;

/// <summary>
/// Template field setters of the UI components, so screens are built from templates with compiled
/// code only. Assets are named ("atlas": "common", "font": "main", "mainTexture": "loading_bg") and
/// found through <see cref="TemplateContext.FindAsset{T}"/>; other objects of the screen are named
/// by path from the component's object ("foregroundWidget": "Fill", "label": "../Text") and wired
/// once the whole screen exists. Each setter handles its own fields and hands the rest to the
/// setter of its base class.
/// </summary>
internal static class UITemplateBinders
{
    public static void Register()
    {
        ComponentBinders.Register<UIRoot>(Root);
        ComponentBinders.Register<UIPanel>(Panel);
        ComponentBinders.Register<UIWidget>(Widget);
        ComponentBinders.Register<UISprite>(Sprite);
        ComponentBinders.Register<UITexture>(TextureWidget);
        ComponentBinders.Register<UILabel>(Label);
        ComponentBinders.Register<UIButtonColor>(ButtonColor);
        ComponentBinders.Register<UIButton>(Button);
        ComponentBinders.Register<UIToggle>(Toggle);
        ComponentBinders.Register<UIProgressBar>(ProgressBar);
        ComponentBinders.Register<UISlider>((c, f, v) => ProgressBar(c, f, v));
        ComponentBinders.Register<UIInput>(Input);
        ComponentBinders.Register<UIScrollView>(ScrollView);
        ComponentBinders.Register<UIGrid>(Grid);
        ComponentBinders.Register<UITable>(Table);
        ComponentBinders.Register<UIWrapContent>(WrapContent);
        ComponentBinders.Register<UICenterOnChild>(CenterOnChild);
        ComponentBinders.Register<UIDragDropItem>(DragDropItem);
        ComponentBinders.Register<UIEventListener>(static (c, f, v) => false);
        ComponentBinders.Register<BoxCollider>(Box);
        UITweenerBinders.Register();
    }

    private static Transform Ref(Component c, TemplateValue v) =>
        TemplateContext.FindObject(c, v.AsString()) ?? throw new FormatException("no object at path '" + v.AsString() + "'");

    /// <summary>Sets a reference to another object of the screen once it exists.</summary>
    private static void Wire<T>(T c, TemplateValue v, Action<T, Transform> set) where T : Component
    {
        var value = v;
        TemplateContext.AfterBuild(c, o => set((T)o, Ref(o, value)));
    }

    private static TW WidgetAt<TW>(Transform t) where TW : Component =>
        t.gameObject.GetComponent<TW>() ?? throw new FormatException("'" + t.name + "' has no " + typeof(TW).Name);

    private static bool Root(UIRoot c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "scalingStyle": c.scalingStyle = v.AsEnum<UIRoot.Scaling>(); return true;
            case "manualWidth": c.manualWidth = v.AsInt(); return true;
            case "manualHeight": c.manualHeight = v.AsInt(); return true;
            case "minimumHeight": c.minimumHeight = v.AsInt(); return true;
            case "maximumHeight": c.maximumHeight = v.AsInt(); return true;
            case "fitWidth": c.fitWidth = v.AsBool(); return true;
            case "fitHeight": c.fitHeight = v.AsBool(); return true;
            default: return false;
        }
    }

    private static bool Rect(UIRect c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "alpha": c.alpha = v.AsFloat(); return true;
            case "updateAnchors": c.updateAnchors = v.AsEnum<UIRect.AnchorUpdate>(); return true;
            case "leftAnchor": Anchor(c, c.leftAnchor, v); return true;
            case "rightAnchor": Anchor(c, c.rightAnchor, v); return true;
            case "bottomAnchor": Anchor(c, c.bottomAnchor, v); return true;
            case "topAnchor": Anchor(c, c.topAnchor, v); return true;
            default: return false;
        }
    }

    /// <summary>An anchor: {"target": path, "relative": 0..1, "absolute": pixels}.</summary>
    private static void Anchor(UIRect c, UIRect.AnchorPoint a, TemplateValue v)
    {
        var e = v.element;
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an anchor is {\"target\", \"relative\", \"absolute\"}");
        float rel = e.TryGetProperty("relative", out var r) ? new TemplateValue(r).AsFloat() : a.relative;
        float abs = e.TryGetProperty("absolute", out var ab) ? new TemplateValue(ab).AsFloat() : a.absolute;
        a.Set(rel, abs);
        if (e.TryGetProperty("target", out var t))
        {
            var target = new TemplateValue(t.Clone());
            TemplateContext.AfterBuild(c, o => { a.target = Ref(o, target); ((UIRect)o).ResetAnchors(); });
        }
    }

    private static bool Panel(UIPanel c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "depth": c.depth = v.AsInt(); return true;
            case "clipping": c.clipping = v.AsEnum<UIDrawCall.Clipping>(); return true;
            case "baseClipRegion": c.baseClipRegion = v.AsVector4(); return true;
            case "clipOffset": c.clipOffset = v.AsVector2(); return true;
            case "clipSoftness": c.clipSoftness = v.AsVector2(); return true;
            case "renderQueue": c.renderQueue = v.AsEnum<UIPanel.RenderQueue>(); return true;
            case "startingRenderQueue": c.startingRenderQueue = v.AsInt(); return true;
            case "sortingOrder": c.sortingOrder = v.AsInt(); return true;
            case "cullWhileDragging": c.cullWhileDragging = v.AsBool(); return true;
            default: return Rect(c, f, v);
        }
    }

    private static bool Widget(UIWidget c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "color": c.color = v.AsColor(); return true;
            case "pivot": c.pivot = v.AsEnum<UIWidget.Pivot>(); return true;
            case "width": c.width = v.AsInt(); return true;
            case "height": c.height = v.AsInt(); return true;
            case "size": { var s = v.AsVector2(); c.SetDimensions((int)s.x, (int)s.y); return true; }
            case "depth": c.depth = v.AsInt(); return true;
            case "keepAspectRatio": c.keepAspectRatio = v.AsEnum<UIWidget.AspectRatioSource>(); return true;
            case "aspectRatio": c.aspectRatio = v.AsFloat(); return true;
            case "minWidth": c.minWidth = v.AsInt(); return true;
            case "minHeight": c.minHeight = v.AsInt(); return true;
            case "autoResizeBoxCollider": c.autoResizeBoxCollider = v.AsBool(); return true;
            default: return Rect(c, f, v);
        }
    }

    private static bool BasicSprite(UIBasicSprite c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "type": c.type = v.AsEnum<UIBasicSprite.Type>(); return true;
            case "fillDirection": c.fillDirection = v.AsEnum<UIBasicSprite.FillDirection>(); return true;
            case "fillAmount": c.fillAmount = v.AsFloat(); return true;
            case "invert": c.invert = v.AsBool(); return true;
            case "fillCenter": c.fillCenter = v.AsBool(); return true;
            default: return Widget(c, f, v);
        }
    }

    private static bool Sprite(UISprite c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "atlas":
                c.atlas = TemplateContext.FindAsset<SpriteAtlas>(v.AsString()) is { } a ? UIAtlas.FromAsset(a) : null;
                return true;
            case "spriteName": c.spriteName = v.AsString(); return true;
            default: return BasicSprite(c, f, v);
        }
    }

    private static bool TextureWidget(UITexture c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "mainTexture": c.mainTexture = TemplateContext.FindAsset<Texture2D>(v.AsString()); return true;
            case "uvRect": c.uvRect = v.AsRect(); return true;
            case "border": c.border = v.AsVector4(); return true;
            default: return BasicSprite(c, f, v);
        }
    }

    private static bool Label(UILabel c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "text": c.text = v.AsString(); return true;
            case "font": c.trueTypeFont = TemplateContext.FindAsset<Font>(v.AsString()); return true;
            case "fontSize": c.fontSize = v.AsInt(); return true;
            case "overflowMethod": c.overflowMethod = v.AsEnum<UILabel.Overflow>(); return true;
            case "alignment": c.alignment = v.AsEnum<TextAlignment>(); return true;
            case "maxLineCount": c.maxLineCount = v.AsInt(); return true;
            case "multiLine": c.multiLine = v.AsBool(); return true;
            case "supportEncoding": c.supportEncoding = v.AsBool(); return true;
            case "spacingX": c.spacingX = v.AsInt(); return true;
            case "spacingY": c.spacingY = v.AsInt(); return true;
            case "effectStyle": c.effectStyle = v.AsEnum<UILabel.Effect>(); return true;
            case "effectColor": c.effectColor = v.AsColor(); return true;
            case "effectDistance": c.effectDistance = v.AsVector2(); return true;
            case "applyGradient": c.applyGradient = v.AsBool(); return true;
            case "gradientTop": c.gradientTop = v.AsColor(); return true;
            case "gradientBottom": c.gradientBottom = v.AsColor(); return true;
            default: return Widget(c, f, v);
        }
    }

    private static bool ButtonColor(UIButtonColor c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "tweenTarget": Wire(c, v, static (b, t) => b.tweenTarget = t.gameObject); return true;
            case "defaultColor": c.defaultColor = v.AsColor(); return true;
            case "hover": c.hover = v.AsColor(); return true;
            case "pressed": c.pressed = v.AsColor(); return true;
            case "disabledColor": c.disabledColor = v.AsColor(); return true;
            case "duration": c.duration = v.AsFloat(); return true;
            default: return false;
        }
    }

    private static bool Button(UIButton c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "dragHighlight": c.dragHighlight = v.AsBool(); return true;
            case "normalSprite": c.normalSprite = v.AsString(); return true;
            case "hoverSprite": c.hoverSprite = v.AsString(); return true;
            case "pressedSprite": c.pressedSprite = v.AsString(); return true;
            case "disabledSprite": c.disabledSprite = v.AsString(); return true;
            default: return ButtonColor(c, f, v);
        }
    }

    private static bool Toggle(UIToggle c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "group": c.group = v.AsInt(); return true;
            case "activeSprite": Wire(c, v, static (g, t) => g.activeSprite = WidgetAt<UIWidget>(t)); return true;
            case "startsActive": c.startsActive = v.AsBool(); return true;
            case "optionCanBeNone": c.optionCanBeNone = v.AsBool(); return true;
            default: return false;
        }
    }

    private static bool ProgressBar(UIProgressBar c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "value": c.value = v.AsFloat(); return true;
            case "alpha": c.alpha = v.AsFloat(); return true;
            case "fillDirection": c.fillDirection = v.AsEnum<UIProgressBar.FillDirection>(); return true;
            case "numberOfSteps": c.numberOfSteps = v.AsInt(); return true;
            case "foregroundWidget": Wire(c, v, static (b, t) => { b.foregroundWidget = WidgetAt<UIWidget>(t); b.ForceUpdate(); }); return true;
            case "backgroundWidget": Wire(c, v, static (b, t) => b.backgroundWidget = WidgetAt<UIWidget>(t)); return true;
            case "thumb": Wire(c, v, static (b, t) => b.thumb = t); return true;
            default: return false;
        }
    }

    private static bool Input(UIInput c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "label": Wire(c, v, static (i, t) => WireLabel(i, WidgetAt<UIWidget>(t))); return true;
            case "value": c.value = v.AsString(); return true;
            case "inputType": c.inputType = v.AsEnum<UIInput.InputType>(); return true;
            case "onReturnKey": c.onReturnKey = v.AsEnum<UIInput.OnReturnKey>(); return true;
            case "validation": c.validation = v.AsEnum<UIInput.Validation>(); return true;
            case "characterLimit": c.characterLimit = v.AsInt(); return true;
            case "byteLimit": c.byteLimit = v.AsInt(); return true;
            case "defaultText": c.defaultText = v.AsString(); return true;
            case "activeTextColor": c.activeTextColor = v.AsColor(); return true;
            case "hideInput": c.hideInput = v.AsBool(); return true;
            default: return false;
        }
    }

    /// <summary>The label's own text is the field's default text unless the template gives one.</summary>
    private static void WireLabel(UIInput input, UIWidget label)
    {
        input.label = label;
        if (string.IsNullOrEmpty(input.defaultText) && label is IUIText t) input.defaultText = t.text;
        input.UpdateLabel();
    }

    private static bool ScrollView(UIScrollView c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "movement": c.movement = v.AsEnum<UIScrollView.Movement>(); return true;
            case "dragEffect": c.dragEffect = v.AsEnum<UIScrollView.DragEffect>(); return true;
            case "restrictWithinPanel": c.restrictWithinPanel = v.AsBool(); return true;
            case "disableDragIfFits": c.disableDragIfFits = v.AsBool(); return true;
            case "smoothDragStart": c.smoothDragStart = v.AsBool(); return true;
            case "scrollWheelFactor": c.scrollWheelFactor = v.AsFloat(); return true;
            case "momentumAmount": c.momentumAmount = v.AsFloat(); return true;
            case "dampenStrength": c.dampenStrength = v.AsFloat(); return true;
            case "contentPivot": c.contentPivot = v.AsEnum<UIWidget.Pivot>(); return true;
            default: return false;
        }
    }

    private static bool Grid(UIGrid c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "arrangement": c.arrangement = v.AsEnum<UIGrid.Arrangement>(); return true;
            case "sorting": c.sorting = v.AsEnum<UIGrid.Sorting>(); return true;
            case "pivot": c.pivot = v.AsEnum<UIWidget.Pivot>(); return true;
            case "maxPerLine": c.maxPerLine = v.AsInt(); return true;
            case "cellWidth": c.cellWidth = v.AsFloat(); return true;
            case "cellHeight": c.cellHeight = v.AsFloat(); return true;
            case "animateSmoothly": c.animateSmoothly = v.AsBool(); return true;
            case "hideInactive": c.hideInactive = v.AsBool(); return true;
            case "keepWithinPanel": c.keepWithinPanel = v.AsBool(); return true;
            default: return false;
        }
    }

    private static bool Table(UITable c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "columns": c.columns = v.AsInt(); return true;
            case "direction": c.direction = v.AsEnum<UITable.Direction>(); return true;
            case "sorting": c.sorting = v.AsEnum<UITable.Sorting>(); return true;
            case "pivot": c.pivot = v.AsEnum<UIWidget.Pivot>(); return true;
            case "cellAlignment": c.cellAlignment = v.AsEnum<UIWidget.Pivot>(); return true;
            case "hideInactive": c.hideInactive = v.AsBool(); return true;
            case "keepWithinPanel": c.keepWithinPanel = v.AsBool(); return true;
            case "padding": c.padding = v.AsVector2(); return true;
            default: return false;
        }
    }

    private static bool WrapContent(UIWrapContent c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "itemSize": c.itemSize = v.AsInt(); return true;
            case "cullContent": c.cullContent = v.AsBool(); return true;
            case "minIndex": c.minIndex = v.AsInt(); return true;
            case "maxIndex": c.maxIndex = v.AsInt(); return true;
            case "hideInactive": c.hideInactive = v.AsBool(); return true;
            default: return false;
        }
    }

    private static bool CenterOnChild(UICenterOnChild c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "springStrength": c.springStrength = v.AsFloat(); return true;
            case "nextPageThreshold": c.nextPageThreshold = v.AsFloat(); return true;
            default: return false;
        }
    }

    private static bool DragDropItem(UIDragDropItem c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "restriction": c.restriction = v.AsEnum<UIDragDropItem.Restriction>(); return true;
            case "cloneOnDrag": c.cloneOnDrag = v.AsBool(); return true;
            case "pressAndHoldDelay": c.pressAndHoldDelay = v.AsFloat(); return true;
            case "interactable": c.interactable = v.AsBool(); return true;
            default: return false;
        }
    }

    private static bool Box(BoxCollider c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "center": c.center = v.AsVector3(); return true;
            case "size": c.size = v.AsVector3(); return true;
            case "enabled": c.enabled = v.AsBool(); return true;
            default: return false;
        }
    }
}
