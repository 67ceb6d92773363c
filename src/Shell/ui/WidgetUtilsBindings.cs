/*
 * Publishes the widget utilities and several UI components to Lua. Register first installs a
 * delegate converter, then the utility class through RegisterWidgetUtils, then each component
 * class. Each component is also added to ScriptTypes, which WidgetUtils.ResolveType consults, so
 * scripts can look it up by the same name. Most of the work is forwarding lambdas; ScaledEffect is
 * the exception, as it unpacks and checks an untyped argument array itself.
 */
using CoreScripts.Utilities;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using O = Lanternfolk.Engine.Objects.Object;
using W = CoreScripts.Utilities.WidgetUtils;

namespace Lanternfolk.Shell.UI;

/// <summary>What scripts reach of the widget utilities, the screen adaptation and the small UI controllers, under their own names.</summary>
public static class WidgetUtilsBindings
{
    /// <summary>
    /// Each component needs two steps: RegisterClass exposes its members, and ScriptTypes.Add makes
    /// its name resolve in look-ups. With the first alone, a script could use an instance but
    /// ScriptTypes would not find the type by name.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Lets a Lua function stand in for this delegate type: the wrapper forwards the name
        // argument through PCall.
        LuaDelegates.Register<MyUICenterOnChild.OnFinishedCallback>(f => name => f.PCall(name));
        RegisterWidgetUtils(state);

        // Both members are static and read through lambdas, so a script gets the value current at
        // the time of each access.
        state.RegisterClass<WidgetAdaptation, MonoBehaviour>("WidgetAdaptation")
            .StaticMethod("GetWidgetOffset", () => WidgetAdaptation.GetWidgetOffset())
            .ReadOnlyStaticProperty("notchSupportOffset", () => WidgetAdaptation.notchSupportOffset);
        // This name is not in the WidgetUtils type table, so GetComponent can find the component
        // but returns null when asked to add a missing one.
        ScriptTypes.Add<WidgetAdaptation>("WidgetAdaptation");

        state.RegisterClass<MyUICenterOnChild, MonoBehaviour>("MyUICenterOnChild")
            .Property("onFinishedHandler", c => c.onFinishedHandler, (c, v) => c.onFinishedHandler = v)
            .Property("onPressedHandler", c => c.onPressedHandler, (c, v) => c.onPressedHandler = v);
        // This type is listed in the WidgetUtils table as well, so GetComponent can also add it
        // when it is missing.
        ScriptTypes.Add<MyUICenterOnChild>("MyUICenterOnChild");

        // The handlers can be read as well as written, so a script can keep the previous handler
        // before setting its own.
        state.RegisterClass<UIDragDropListener, MonoBehaviour>("UIDragDropListener")
            .Method("StartDragging", (UIDragDropListener l) => l.StartDragging())
            .Property("onDragStart", l => l.onDragStart, (l, v) => l.onDragStart = v)
            .Property("onDragDrop", l => l.onDragDrop, (l, v) => l.onDragDrop = v);
        ScriptTypes.Add<UIDragDropListener>("UIDragDropListener");

        // OnDrag is exposed as an ordinary method, so a script can call it directly as well.
        state.RegisterClass<UIGuaKa, MonoBehaviour>("UIGuaKa")
            .Method("Reset", (UIGuaKa g) => g.Reset())
            .Method("ChangeTexture", (UIGuaKa g, float p) => g.ChangeTexture(p))
            .Method("GetProgress", (UIGuaKa g) => g.GetProgress())
            .Method("OnDrag", (UIGuaKa g) => g.OnDrag())
            .Property("Radius", g => g.Radius, (g, v) => g.Radius = v)
            .Property("Col", g => g.Col, (g, v) => g.Col = v);
        ScriptTypes.Add<UIGuaKa>("UIGuaKa");

        // SetRole takes a nullable transform and passes nil straight on to the controller. The
        // scale and depth limits are plain read-write properties, so scripts can tune each
        // instance.
        state.RegisterClass<UIRoleBubbleDepthCtr, MonoBehaviour>("UIRoleBubbleDepthCtr")
            .Method("SetRole", (UIRoleBubbleDepthCtr c, Transform? t) => c.SetRole(t))
            .Property("uiLabel", c => c.uiLabel, (c, v) => c.uiLabel = v)
            .Property("uiSprite", c => c.uiSprite, (c, v) => c.uiSprite = v)
            .Property("uiSpriteBg", c => c.uiSpriteBg, (c, v) => c.uiSpriteBg = v)
            .Property("fMinScale", c => c.fMinScale, (c, v) => c.fMinScale = v)
            .Property("fDefaultDepth", c => c.fDefaultDepth, (c, v) => c.fDefaultDepth = v)
            .Property("fMaxDepth", c => c.fMaxDepth, (c, v) => c.fMaxDepth = v);
        ScriptTypes.Add<UIRoleBubbleDepthCtr>("UIRoleBubbleDepthCtr");

        // Assigning nil to uiLabels or uiSprites stores an empty array, so the controller does not
        // receive null from a script here. The single references, such as uiHighLayerSprite, do
        // accept nil.
        state.RegisterClass<UIRoleNameDepthCtr, MonoBehaviour>("UIRoleNameDepthCtr")
            .Method("SetRole", (UIRoleNameDepthCtr c, Transform? t) => c.SetRole(t))
            .Method("SetCamera", (UIRoleNameDepthCtr c, Transform? t) => c.SetCamera(t))
            .Property("uiLabels", c => c.uiLabels, (c, v) => c.uiLabels = v ?? [])
            .Property("uiSprites", c => c.uiSprites, (c, v) => c.uiSprites = v ?? [])
            .Property("uiHighLayerSprite", c => c.uiHighLayerSprite, (c, v) => c.uiHighLayerSprite = v)
            .Property("trsMainCamera", c => c.trsMainCamera, (c, v) => c.trsMainCamera = v)
            .Property("fMinScale", c => c.fMinScale, (c, v) => c.fMinScale = v)
            .Property("fDefaultDepth", c => c.fDefaultDepth, (c, v) => c.fDefaultDepth = v)
            .Property("fMaxDepth", c => c.fMaxDepth, (c, v) => c.fMaxDepth = v);
        ScriptTypes.Add<UIRoleNameDepthCtr>("UIRoleNameDepthCtr");
    }

    /// <summary>(path, name, parent, widget, offset, isNeedPanelMask, isForSkeleton, scaleX, scaleY[, callback]).</summary>
    private static GameObject? ScaledEffect(object?[] a)
    {
        // The varargs entry lets any number of arguments through, so the count is checked before
        // an index is used. Nine means load now and return the object; ten means deliver it to the
        // callback in the last place.
        if (a.Length is not (9 or 10)) throw new ArgumentException("no form of 'GetUIEffect' takes " + a.Length + " arguments");
        // Path and name are required: nil or any other type raises an error that names the
        // argument.
        string path = a[0] as string ?? throw new ArgumentException("GetUIEffect: the path must be a string");
        string name = a[1] as string ?? throw new ArgumentException("GetUIEffect: the name must be a string");
        // A value of the wrong type becomes null, the same as nil. Without a parent, SetUpEffect
        // returns the effect as loaded, and the scale is not applied either.
        var parent = a[2] as Transform;
        var widget = a[3] as UIWidget;
        // Accepts whatever numeric type the script value was boxed as. Fractions are rounded to
        // the nearest integer, halves to the even one, so 2.5 becomes 2 and 3.5 becomes 4. Nil
        // gives 0, while the forms that have no offset argument use 1.
        int offset = Convert.ToInt32(a[4] ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        // Only a real boolean true counts. A number such as 1 gives false here, although Lua
        // itself treats it as true in a condition.
        bool mask = a[5] is true, skel = a[6] is true;
        // Nil means scale 1 on that axis. The invariant culture keeps the decimal point the same
        // on every system if the number arrives as text.
        float sx = Convert.ToSingle(a[7] ?? 1, System.Globalization.CultureInfo.InvariantCulture);
        float sy = Convert.ToSingle(a[8] ?? 1, System.Globalization.CultureInfo.InvariantCulture);
        if (a.Length == 9) return W.GetUIEffect(path, name, parent, widget, offset, mask, skel, sx, sy);
        // A last argument that is not a function becomes a null callback: the effect is still
        // loaded and placed, but nobody is told.
        W.GetUIEffect(path, name, parent, widget, offset, mask, skel, sx, sy, a[9] as LuaFunctionRef);
        // The object is not ready yet, so the script gets nil here and must wait for the callback.
        return null;
    }

    /// <summary>
    /// Lists the utility methods scripts can call; a new one has to be added here to be reachable
    /// through this class. Parameters typed O, the engine's object base, take game objects and
    /// components alike, and ObjectOf sorts them out. The class is not added to ScriptTypes, since
    /// it is not a component to look up on an object.
    /// </summary>
    private static void RegisterWidgetUtils(LuaState state)
    {
        // Overloads share one script name and differ by argument count or type. GetUIEffect has
        // two forms with seven arguments: the fifth is a number in the one with an offset and a
        // boolean in the one ending in a callback. SetEffectOrder with two arguments likewise
        // depends on whether the second is a number or a widget. Keep such forms distinguishable
        // when changing a signature. The typed GetUIEffect forms take six to eight arguments, and
        // ScaledEffect handles nine and ten.
        state.RegisterClass<W>("CoreScripts.Utilities.WidgetUtils").Constructor(() => new W())
            .StaticMethod("GetMainUICamera", () => W.GetMainUICamera())
            .StaticMethod("GetChildByName", (O? p, string n) => W.GetChildByName(p, n))
            .StaticMethod("GetChildByName", (O? p, string c, string n) => W.GetChildByName(p, c, n))
            .StaticMethod("GetChildByName", (O? p, string c, string n, bool deep) => W.GetChildByName(p, c, n, deep))
            .StaticMethod("GetComponents", (O? o, string t) => W.GetComponents(o, t))
            .StaticMethod("GetComponentsInChildren", (O? o, string t) => W.GetComponentsInChildren(o, t))
            .StaticMethod("GetChildInComponents", (Component?[]? cs, string n) => W.GetChildInComponents(cs, n))
            .StaticMethod("GetComponent", (O? o, string t, bool add) => W.GetComponent(o, t, add))
            .StaticMethod("GetComponentInParent", (O? o, string t) => W.GetComponentInParent(o, t))
            .StaticMethod("GetFirstTransforms", (O? p) => W.GetFirstTransforms(p))
            .StaticMethod("AddChild", (O? p, O? c) => W.AddChild(p, c))
            .StaticMethod("AddChild", (O? p, O? c, float x, float y, float z) => W.AddChild(p, c, x, y, z))
            .StaticMethod("CalculateRelativeWidgetBounds", (Transform? t, bool inactive) => W.CalculateRelativeWidgetBounds(t, inactive))
            .StaticMethod("GetWidgetAtlas", (string n) => W.GetWidgetAtlas(n))
            .StaticMethod("GetWidgetAtlas", (string d, string n) => W.GetWidgetAtlas(d, n))
            .StaticMethod("GetWidgetFont", (string n) => W.GetWidgetFont(n))
            .StaticMethod("GetWidgetFont", (string d, string n) => W.GetWidgetFont(d, n))
            .StaticMethod("GetUIObject", (string n) => W.GetUIObject(n))
            .StaticMethod("GetUIObject", (string n, Transform? p) => W.GetUIObject(n, p))
            .StaticMethod("GetUI", (string n) => W.GetUI(n))
            .StaticMethod("RecycleUI", (GameObject? g) => W.RecycleUI(g))
            .StaticMethod("GetTexture", (string n) => W.GetTexture(n))
            .StaticMethod("GetTexture", (string n, LuaFunctionRef? f) => W.GetTexture(n, f))
            .StaticMethod("RecycleTexture", (string n) => W.RecycleTexture(n))
            .StaticMethod("CallbackDelegate", (LuaFunctionRef? f) => W.CallbackDelegate(f))
            .StaticMethod("WorldToUI", (Vector3 p) => W.WorldToUI(p))
            .StaticMethod("WorldToUI", (O? target, O? source, float offY) => W.WorldToUI(target, source, offY))
            .StaticMethod("WorldToUIByCamera", (O? cam, Vector3 p) => W.WorldToUIByCamera(cam, p))
            .StaticMethod("WorldToUIByCamera", (O? cam, O? target, O? source, float offY) => W.WorldToUIByCamera(cam, target, source, offY))
            .StaticMethod("WorldToView", (Vector3 p) => W.WorldToView(p))
            .StaticMethod("UIWorldToScreenPoint", (Vector3 p) => W.UIWorldToScreenPoint(p))
            .StaticMethod("GetUIEffect", (string path, string n, Transform? parent, UIWidget? w, bool mask, bool skel) =>
                W.GetUIEffect(path, n, parent, w, mask, skel))
            .StaticMethod("GetUIEffect", (string path, string n, Transform? parent, UIWidget? w, int offset, bool mask, bool skel) =>
                W.GetUIEffect(path, n, parent, w, offset, mask, skel))
            .StaticMethod("GetUIEffect", (string path, string n, Transform? parent, UIWidget? w, bool mask, bool skel, LuaFunctionRef? f) =>
                W.GetUIEffect(path, n, parent, w, mask, skel, f))
            .StaticMethod("GetUIEffect", (string path, string n, Transform? parent, UIWidget? w, int offset, bool mask, bool skel, LuaFunctionRef? f) =>
                W.GetUIEffect(path, n, parent, w, offset, mask, skel, f))
            // The scaled forms take more arguments than a typed form holds.
            .StaticMethodVarargs("GetUIEffect", args => ScaledEffect(args))
            .StaticMethod("AddEffectUIDepthSort", (GameObject? g, int offset, bool mask, bool skel) => W.AddEffectUIDepthSort(g, offset, mask, skel))
            .StaticMethod("AddEffectUIDepthSort", (GameObject? g, UIWidget? w, int offset, bool mask, bool skel) => W.AddEffectUIDepthSort(g, w, offset, mask, skel))
            .StaticMethod("SetEffectByGo", (GameObject? g) => W.SetEffectByGo(g))
            .StaticMethod("SetEffectOrder", (GameObject? g, int q) => W.SetEffectOrder(g, q))
            .StaticMethod("SetEffectOrder", (GameObject? g, UIWidget? w) => W.SetEffectOrder(g, w))
            .StaticMethod("SetEffectOrder", (GameObject? g, UIWidget? w, int offset) => W.SetEffectOrder(g, w, offset))
            .StaticMethod("EasyToGray", (GameObject? g, bool gray) => W.EasyToGray(g, gray))
            .StaticMethod("SetTexGray", (UITexture? t, bool gray, bool clip) => W.SetTexGray(t, gray, clip))
            .StaticMethod("SetRoleAlpha", (Transform? t, float v) => W.SetRoleAlpha(t, v))
            .StaticMethod("SetObjectTintColor", (GameObject? g, Color c) => W.SetObjectTintColor(g, c))
            .StaticMethod("SetShaderFloat", (GameObject? g, float v) => W.SetShaderFloat(g, v))
            .StaticMethod("SetShaderFloat", (GameObject? g, string k, float v) => W.SetShaderFloat(g, k, v))
            .StaticMethod("GetParticleSystemLength", (Transform? t) => W.GetParticleSystemLength(t))
            .StaticMethod("ScaleParticleSystem", (GameObject? g) => W.ScaleParticleSystem(g))
            .StaticMethod("ScaleParticleSystem", (GameObject? g, float s) => W.ScaleParticleSystem(g, s))
            .StaticMethod("PlayParticleSystem", (GameObject? g) => W.PlayParticleSystem(g))
            .StaticMethod("StopParticleSystem", (GameObject? g) => W.StopParticleSystem(g))
            .StaticMethod("PauseParticleSystem", (GameObject? g) => W.PauseParticleSystem(g))
            .StaticMethod("ResumeParticleSystem", (GameObject? g) => W.ResumeParticleSystem(g))
            .StaticMethod("AdjustHeight", (UIWidget? w, int width) => W.AdjustHeight(w, width))
            .StaticMethod("SetUISpriteName", (GameObject? g, string n) => W.SetUISpriteName(g, n))
            .StaticMethod("SetMaterialUV", (UITexture? t, float x, float y) => W.SetMaterialUV(t, x, y))
            .StaticMethod("SetToggle", (UIToggle? t, bool v) => W.SetToggle(t, v))
            .StaticMethod("SetUIInputLimitLength", (UIInput? i, int c, int b) => W.SetUIInputLimitLength(i, c, b))
            .StaticMethod("UpdateAnchorsAllChildren", (GameObject? g) => W.UpdateAnchorsAllChildren(g))
            .StaticMethod("AddChildDepth", (GameObject? g, int d) => W.AddChildDepth(g, d))
            .StaticMethod("RemoveAllChildren", (Transform? t) => W.RemoveAllChildren(t))
            .StaticMethod("RestGrid", (GameObject? g) => W.RestGrid(g))
            .StaticMethod("RestTable", (GameObject? g) => W.RestTable(g))
            .StaticMethod("RestTable", (GameObject? g, float x, float y) => W.RestTable(g, x, y))
            .StaticMethod("UpdateWrapContent", (UIWrapContent? w) => W.UpdateWrapContent(w));
    }
}
