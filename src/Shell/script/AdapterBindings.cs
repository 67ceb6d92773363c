/*
 * Publishes widget adapters, tween adapters and script-driven components to a LuaState under the
 * names scripts use. Register first calls RegisterComponents, which describes the LuaBehaviour
 * family and also enters each of those types in ScriptTypes, and then adds one class per adapter.
 * The adapter entries are thin lambdas: their parameter types select the C# overload, and the call
 * goes straight to the static adapter method. LuaBehaviour extends MonoBehaviour and callback
 * parameters need delegate conversions, both of which EngineBindings registers, so that class
 * belongs ahead of this one on the same state.
 */
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using O = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Script;

/// <summary>The script-driven components and the widget and tween adapters, under their script names.</summary>
public static class AdapterBindings
{
    /// <summary>
    /// Fills the given state and returns nothing. The quoted names are the contract with the
    /// scripts: renaming a C# method only touches the lambda, while changing a string breaks the
    /// scripts that call it.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Handled apart from the adapters because these are real components with instances and a
        // base-class chain, whereas the classes below only carry static functions.
        RegisterComponents(state);

        // Every function but CopyText takes the label first, and a nil label is passed on as null,
        // so the null case is decided in UILabel2Lua. Watch the number types: SetColor and
        // SetAlpha take floats, while SetTopColor, SetBottomColor and SetEffect take ints, and no
        // scaling happens here. SetAlignment takes its choice as a plain int, so scripts need no
        // enum table for it.
        state.RegisterClass<UILabel2Lua>("UILabel2Lua").Constructor(() => new UILabel2Lua())
            .StaticMethod("SetText", (UILabel? l, string? s) => UILabel2Lua.SetText(l, s))
            .StaticMethod("SetColor", (UILabel? l, float r, float g, float b, float a) => UILabel2Lua.SetColor(l, r, g, b, a))
            .StaticMethod("SetAlpha", (UILabel? l, float a) => UILabel2Lua.SetAlpha(l, a))
            .StaticMethod("SetTopColor", (UILabel? l, int r, int g, int b, int a) => UILabel2Lua.SetTopColor(l, r, g, b, a))
            .StaticMethod("SetBottomColor", (UILabel? l, int r, int g, int b, int a) => UILabel2Lua.SetBottomColor(l, r, g, b, a))
            .StaticMethod("SetEffect", (UILabel? l, int r, int g, int b, int a) => UILabel2Lua.SetEffect(l, r, g, b, a))
            .StaticMethod("SetAlignment", (UILabel? l, int e) => UILabel2Lua.SetAlignment(l, e))
            .StaticMethod("SetOutline", (UILabel? l, float x, float y) => UILabel2Lua.SetOutline(l, x, y))
            .StaticMethod("SetShadow", (UILabel? l, float x, float y) => UILabel2Lua.SetShadow(l, x, y))
            .StaticMethod("CopyText", (string? t) => UILabel2Lua.CopyText(t));

        // SetSpriteName is registered twice under one name, for a UISprite and for any Component,
        // and SetDepth likewise for a UISprite or a GameObject. The lambda's first parameter type
        // is what ties each entry to its C# overload, so keep it exact when editing. GetDepth has
        // only the GameObject form.
        state.RegisterClass<UISprite2Lua>("UISprite2Lua").Constructor(() => new UISprite2Lua())
            .StaticMethod("SetSpriteName", (UISprite? s, string? n) => UISprite2Lua.SetSpriteName(s, n))
            .StaticMethod("SetSpriteName", (Component? c, string? n) => UISprite2Lua.SetSpriteName(c, n))
            .StaticMethod("GetSpriteName", (UISprite? s) => UISprite2Lua.GetSpriteName(s))
            .StaticMethod("SetColor", (UISprite? s, float r, float g, float b, float a) => UISprite2Lua.SetColor(s, r, g, b, a))
            .StaticMethod("SetAlpha", (UISprite? s, float a) => UISprite2Lua.SetAlpha(s, a))
            .StaticMethod("SetFillAmount", (UISprite? s, float f) => UISprite2Lua.SetFillAmount(s, f))
            .StaticMethod("SetWidget", (UISprite? s, int w, int h) => UISprite2Lua.SetWidget(s, w, h))
            .StaticMethod("SetDepth", (UISprite? s, int d) => UISprite2Lua.SetDepth(s, d))
            .StaticMethod("SetDepth", (GameObject? g, int d) => UISprite2Lua.SetDepth(g, d))
            .StaticMethod("GetDepth", (GameObject? g) => UISprite2Lua.GetDepth(g));

        // Scripts may hold the toggle itself or just the object or component it sits on, hence two
        // families: the ToggleValue pair takes a UIToggle, the ObjectValue pair takes a GameObject
        // or a Component. SetToggleCollider accepts a GameObject only.
        state.RegisterClass<UIToggle2Lua>("UIToggle2Lua").Constructor(() => new UIToggle2Lua())
            .StaticMethod("SetToggleValue", (UIToggle? t, bool v) => UIToggle2Lua.SetToggleValue(t, v))
            .StaticMethod("GetToggleValue", (UIToggle? t) => UIToggle2Lua.GetToggleValue(t))
            .StaticMethod("SetObjectValue", (GameObject? g, bool v) => UIToggle2Lua.SetObjectValue(g, v))
            .StaticMethod("SetObjectValue", (Component? c, bool v) => UIToggle2Lua.SetObjectValue(c, v))
            .StaticMethod("GetObjectValue", (GameObject? g) => UIToggle2Lua.GetObjectValue(g))
            .StaticMethod("GetObjectValue", (Component? c) => UIToggle2Lua.GetObjectValue(c))
            .StaticMethod("SetToggleCollider", (GameObject? g, bool e) => UIToggle2Lua.SetToggleCollider(g, e));

        // The parameter type is UIProgressBar. Setting also works from a plain Component, but
        // reading needs the bar itself. SetOnChange receives a script function converted to
        // EventDelegate.Callback; EngineBindings maps that kind to Call0, which passes no
        // arguments, so a handler that wants the new value has to ask GetSliderValue.
        state.RegisterClass<UISlider2Lua>("UISlider2Lua").Constructor(() => new UISlider2Lua())
            .StaticMethod("SetSliderValue", (UIProgressBar? s, float v) => UISlider2Lua.SetSliderValue(s, v))
            .StaticMethod("SetSliderValue", (Component? c, float v) => UISlider2Lua.SetSliderValue(c, v))
            .StaticMethod("GetSliderValue", (UIProgressBar? s) => UISlider2Lua.GetSliderValue(s))
            .StaticMethod("SetOnChange", (UIProgressBar? s, EventDelegate.Callback? d) => UISlider2Lua.SetOnChange(s, d));

        // Each pivot choice is its own function without a further argument, so scripts never pass
        // a pivot number here, unlike UIWidget2Lua.SetPivot below.
        state.RegisterClass<UIScrollView2Lua>("UIScrollView2Lua").Constructor(() => new UIScrollView2Lua())
            .StaticMethod("SetContentPivotToTop", (UIScrollView? s) => UIScrollView2Lua.SetContentPivotToTop(s))
            .StaticMethod("SetContentPivotToBottom", (UIScrollView? s) => UIScrollView2Lua.SetContentPivotToBottom(s))
            .StaticMethod("SetContentPivotToLeft", (UIScrollView? s) => UIScrollView2Lua.SetContentPivotToLeft(s))
            .StaticMethod("SetContentPivotToCenter", (UIScrollView? s) => UIScrollView2Lua.SetContentPivotToCenter(s));

        // SetPivot takes the pivot as an int. SetAnchorAbsolute accepts any Component instead of a
        // UIWidget, and its four ints reach the adapter in the order l, b, r, t, which scripts
        // must keep.
        state.RegisterClass<UIWidget2Lua>("UIWidget2Lua").Constructor(() => new UIWidget2Lua())
            .StaticMethod("SetAlpha", (UIWidget? w, float a) => UIWidget2Lua.SetAlpha(w, a))
            .StaticMethod("SetPivot", (UIWidget? w, int p) => UIWidget2Lua.SetPivot(w, p))
            .StaticMethod("SetAnchorAbsolute", (Component? c, int l, int b, int r, int t) => UIWidget2Lua.SetAnchorAbsolute(c, l, b, r, t));

        // SetBtnEnabled has just the Component form, whereas SetBtnSprite takes either the
        // UIButton or a Component beside it in the overload set. A nil sprite name is handed on as
        // null.
        state.RegisterClass<UIButton2Lua>("UIButton2Lua").Constructor(() => new UIButton2Lua())
            .StaticMethod("SetBtnEnabled", (Component? c, bool s) => UIButton2Lua.SetBtnEnabled(c, s))
            .StaticMethod("SetBtnSprite", (UIButton? b, string? n) => UIButton2Lua.SetBtnSprite(b, n))
            .StaticMethod("SetBtnSprite", (Component? c, string? n) => UIButton2Lua.SetBtnSprite(c, n));

        // Uses the same callback kind as the slider's SetOnChange, so the script function is
        // called without the text and must read it from the input it registered on.
        state.RegisterClass<UIInput2Lua>("UIInput2Lua").Constructor(() => new UIInput2Lua())
            .StaticMethod("SetOnChange", (UIInput? i, EventDelegate.Callback? d) => UIInput2Lua.SetOnChange(i, d));

        // Mind the argument order, which differs between functions: most Play forms put the object
        // after the numbers, but PlayTweenTransform and PlayForwardTweenScale put it first. The
        // two PlayTweenAlpha forms differ by the extra number f: five arguments with the object
        // third, or six with the object fourth. Targets are typed as the engine's base Object, so
        // a GameObject and a component both fit.
        state.RegisterClass<WidgetTween2Lua>("WidgetTween2Lua").Constructor(() => new WidgetTween2Lua())
            .StaticMethod("PlayTweenProgress", (float d, float f, float t, O? o, int s) => WidgetTween2Lua.PlayTweenProgress(d, f, t, o, s))
            .StaticMethod("StopTweenProgress", (O? o) => WidgetTween2Lua.StopTweenProgress(o))
            .StaticMethod("PlayTweenPosition", (float d, float x, float y, float z, O? o, int s) => WidgetTween2Lua.PlayTweenPosition(d, x, y, z, o, s))
            .StaticMethod("StopTweenPosition", (O? o) => WidgetTween2Lua.StopTweenPosition(o))
            .StaticMethod("StopTweenRotation", (O? o) => WidgetTween2Lua.StopTweenRotation(o))
            .StaticMethod("PlayTweenScale", (float d, float x, float y, float z, O? o, int s) => WidgetTween2Lua.PlayTweenScale(d, x, y, z, o, s))
            .StaticMethod("PlayForwardTweenScale", (O? o, bool f) => WidgetTween2Lua.PlayForwardTweenScale(o, f))
            .StaticMethod("PlayTweenTransform", (O? o, float d, Transform? f, Transform? t, int s) => WidgetTween2Lua.PlayTweenTransform(o, d, f, t, s))
            .StaticMethod("PlayTweenAlpha", (float d, float t, O? o, int s, float delay) => WidgetTween2Lua.PlayTweenAlpha(d, t, o, s, delay))
            .StaticMethod("PlayTweenAlpha", (float d, float f, float t, O? o, int s, float delay) => WidgetTween2Lua.PlayTweenAlpha(d, f, t, o, s, delay));

        // Move, rotate, scale, path and shake functions accept any engine object, while DOFade,
        // DOColor, DOFillAmount, DOText and DoValue demand the matching widget type. Shorter forms
        // fill in a default here: DOLocalMoveX(o, t, d) runs with false as its last argument, and
        // DOKill(o) equals DOKill(o, false). DOPath takes its points as an array of objects or as
        // a JSON string. DOShakePosition1 is a second script name for DOShakePosition. The entries
        // from AppendInterval on work on a Sequence or Tween the script already holds, not on a
        // scene object.
        state.RegisterClass<Tween2Lua>("Tween2Lua").Constructor(() => new Tween2Lua())
            .StaticMethod("DOMove", (O? o, float x, float y, float z, float d) => Tween2Lua.DOMove(o, x, y, z, d))
            .StaticMethod("DOMoveX", (O? o, float t, float d) => Tween2Lua.DOMoveX(o, t, d))
            .StaticMethod("DOMoveY", (O? o, float t, float d) => Tween2Lua.DOMoveY(o, t, d))
            .StaticMethod("DOMoveZ", (O? o, float t, float d) => Tween2Lua.DOMoveZ(o, t, d))
            .StaticMethod("DOLocalMove", (O? o, float x, float y, float z, float d) => Tween2Lua.DOLocalMove(o, x, y, z, d))
            .StaticMethod("DOLocalMoveX", (O? o, float t, float d) => Tween2Lua.DOLocalMoveX(o, t, d, false))
            .StaticMethod("DOLocalMoveX", (O? o, float t, float d, bool s) => Tween2Lua.DOLocalMoveX(o, t, d, s))
            .StaticMethod("DOLocalMoveY", (O? o, float t, float d) => Tween2Lua.DOLocalMoveY(o, t, d, false))
            .StaticMethod("DOLocalMoveY", (O? o, float t, float d, bool s) => Tween2Lua.DOLocalMoveY(o, t, d, s))
            .StaticMethod("DOLocalMoveZ", (O? o, float t, float d) => Tween2Lua.DOLocalMoveZ(o, t, d, false))
            .StaticMethod("DOLocalMoveZ", (O? o, float t, float d, bool s) => Tween2Lua.DOLocalMoveZ(o, t, d, s))
            .StaticMethod("DOPath", (O? o, O?[]? p, float d) => Tween2Lua.DOPath(o, p, d))
            .StaticMethod("DOPath", (O? o, string? json, float d) => Tween2Lua.DOPath(o, json, d))
            .StaticMethod("DOLocalPath", (O? o, O?[]? p, float d) => Tween2Lua.DOLocalPath(o, p, d))
            .StaticMethod("DoRotate", (O? o, float x, float y, float z, float d) => Tween2Lua.DoRotate(o, x, y, z, d))
            .StaticMethod("DOLocalRotate", (O? o, float x, float y, float z, float d) => Tween2Lua.DOLocalRotate(o, x, y, z, d))
            .StaticMethod("DOLocalRotateQuaternion", (O? o, float x, float y, float z, float w, float d) => Tween2Lua.DOLocalRotateQuaternion(o, x, y, z, w, d))
            .StaticMethod("DOScale", (O? o, float t, float d) => Tween2Lua.DOScale(o, t, d))
            .StaticMethod("DOScale", (O? o, float x, float y, float z, float d) => Tween2Lua.DOScale(o, x, y, z, d))
            // The forms with a jump power and a jump count ignore both.
            .StaticMethod("DOScale", (O? o, float t, float d, float power, int jumps) => Tween2Lua.DOScale(o, t, d))
            .StaticMethod("DOScale", (O? o, float x, float y, float z, float d, float power, int jumps) => Tween2Lua.DOScale(o, x, y, z, d))
            .StaticMethod("DOJump", (O? o, float x, float y, float z, float p, float d, int n) => Tween2Lua.DOJump(o, x, y, z, p, d, n))
            .StaticMethod("DOShakePosition", (O? o, float x, float y, float z, float d) => Tween2Lua.DOShakePosition(o, x, y, z, d))
            .StaticMethod("DOShakePosition1", (O? o, float x, float y, float z, float d) => Tween2Lua.DOShakePosition(o, x, y, z, d))
            .StaticMethod("DOFade", (UIRect? w, float t, float d) => Tween2Lua.DOFade(w, t, d))
            .StaticMethod("DOColor", (UIWidget? w, float r, float g, float b, float a, float d) => Tween2Lua.DOColor(w, r, g, b, a, d))
            .StaticMethod("DOFillAmount", (UIBasicSprite? s, float t, float d) => Tween2Lua.DOFillAmount(s, t, d))
            .StaticMethod("DOText", (UILabel? l, string? t, float d) => Tween2Lua.DOText(l, t, d))
            .StaticMethod("DoValue", (UIProgressBar? s, float t, float d) => Tween2Lua.DoValue(s, t, d))
            .StaticMethod("DOFloat", (TweenCallback<float> cb, float f, float t, float d) => Tween2Lua.DOFloat(cb, f, t, d))
            .StaticMethod("DOKill", (O? o) => Tween2Lua.DOKill(o, false))
            .StaticMethod("DOKill", (O? o, bool c) => Tween2Lua.DOKill(o, c))
            .StaticMethod("AppendInterval", (Sequence? s, float t) => Tween2Lua.AppendInterval(s, t))
            .StaticMethod("AppendCallback", (Sequence? s, TweenCallback? cb) => Tween2Lua.AppendCallback(s, cb))
            .StaticMethod("Kill", (Tween? t, bool c) => Tween2Lua.Kill(t, c))
            .StaticMethod("IsActive", (Tween? t) => Tween2Lua.IsActive(t))
            .StaticMethod("OnComplete", (Tween? t, TweenCallback? a) => Tween2Lua.OnComplete(t, a))
            .StaticMethod("SetDelay", (Tween? t, float d) => Tween2Lua.SetDelay(t, d))
            .StaticMethod("SetEase", (Tween? t, int e) => Tween2Lua.SetEase(t, e))
            .StaticMethod("SetLoops", (Tween? t, int l, int type) => Tween2Lua.SetLoops(t, l, type));
    }

    /// <summary>
    /// Registers each component twice: RegisterClass tells Lua its members, and ScriptTypes.Add
    /// makes its name usable where scripts name a component type by string, as in GetComponent. The
    /// order runs from LuaBehaviour to the two classes that extend it.
    /// </summary>
    private static void RegisterComponents(LuaState state)
    {
        // Scripts see these types under a dotted name, for example
        // CoreScripts.CommonFunc.LuaUIPanel, which differs from the C# namespace. Both
        // registrations of a type build their name from this constant, so the two cannot drift
        // apart.
        const string Ns = "CoreScripts.CommonFunc.";
        // The spelling of IsContaiyDelegateKey is what scripts call, so it has to stay as it is.
        // The function argument of RegisterDelegate may be nil and is then passed on as null.
        state.RegisterClass<LuaBehaviour, MonoBehaviour>(Ns + "LuaBehaviour")
            .Method("RegisterDelegate", (LuaBehaviour b, string name, LuaFunctionRef? f) => b.RegisterDelegate(name, f))
            .Method("IsContaiyDelegateKey", (LuaBehaviour b, string key) => b.IsContaiyDelegateKey(key))
            .Method("RemoveDelegate", (LuaBehaviour b, string name) => b.RemoveDelegate(name));
        // Must carry the same string as the class registration above, so that an object found by
        // name is also the class scripts know the members of.
        ScriptTypes.Add<LuaBehaviour>(Ns + "LuaBehaviour");

        // Inherits the delegate functions of LuaBehaviour. The four string properties turn nil
        // into an empty string, so assigning nil from a script never leaves them null; the
        // injected list properties have no such guard and store what they are given.
        state.RegisterClass<LuaUIPanel, LuaBehaviour>(Ns + "LuaUIPanel")
            .Method("OnRecycle", (LuaUIPanel p) => p.OnRecycle())
            .Method("GetUILabel", (LuaUIPanel p, string n) => p.GetUILabel(n))
            .Method("GetUIButton", (LuaUIPanel p, string n) => p.GetUIButton(n))
            .Method("GetUIInput", (LuaUIPanel p, string n) => p.GetUIInput(n))
            .Method("GetInjectedObject", (LuaUIPanel p, string n) => p.GetInjectedObject(n))
            .Method("SetLuaScriptName", (LuaUIPanel p, string a, string b, string c, string d) => p.SetLuaScriptName(a, b, c, d))
            .Property("canPool", p => p.canPool, (p, v) => p.canPool = v)
            .Property("_injectedObjectList", p => p._injectedObjectList, (p, v) => p._injectedObjectList = v)
            .Property("_injectedUILabelList", p => p._injectedUILabelList, (p, v) => p._injectedUILabelList = v)
            .Property("_injectedUIInputList", p => p._injectedUIInputList, (p, v) => p._injectedUIInputList = v)
            .Property("_injectedUIButtonList", p => p._injectedUIButtonList, (p, v) => p._injectedUIButtonList = v)
            .Property("_luaScriptName", p => p._luaScriptName, (p, v) => p._luaScriptName = v ?? "")
            .Property("_resPath", p => p._resPath, (p, v) => p._resPath = v ?? "")
            .Property("_openNote", p => p._openNote, (p, v) => p._openNote = v ?? "")
            .Property("_closeNote", p => p._closeNote, (p, v) => p._closeNote = v ?? "");
        // Lets scripts get or add the panel through the string lookups of GameObject and
        // Component.
        ScriptTypes.Add<LuaUIPanel>(Ns + "LuaUIPanel");

        // These are static and take the target object first, unlike the instance RegisterDelegate
        // inherited from LuaBehaviour, which takes only a name and a function. Each comes in a
        // GameObject and a Component form, except SetClickIntervalTime. The four-argument
        // RegisterDelegate puts an optional string between the event name and the function.
        state.RegisterClass<LuaUIEventListener, LuaBehaviour>(Ns + "LuaUIEventListener")
            .StaticMethod("RegisterDelegate", (GameObject? g, string e, LuaFunctionRef? f) => LuaUIEventListener.RegisterDelegate(g, e, f))
            .StaticMethod("RegisterDelegate", (Component? c, string e, LuaFunctionRef? f) => LuaUIEventListener.RegisterDelegate(c, e, f))
            .StaticMethod("RegisterDelegate", (GameObject? g, string e, string? s, LuaFunctionRef? f) => LuaUIEventListener.RegisterDelegate(g, e, s, f))
            .StaticMethod("RegisterDelegate", (Component? c, string e, string? s, LuaFunctionRef? f) => LuaUIEventListener.RegisterDelegate(c, e, s, f))
            .StaticMethod("RemoveDelegate", (GameObject? g, string e) => LuaUIEventListener.RemoveDelegate(g, e))
            .StaticMethod("RemoveDelegate", (Component? c, string e) => LuaUIEventListener.RemoveDelegate(c, e))
            .StaticMethod("SetClickIntervalTime", (Component? c, float t) => LuaUIEventListener.SetClickIntervalTime(c, t));
        // Needed for string lookups only; the static calls above reach the listener through the
        // object they are given.
        ScriptTypes.Add<LuaUIEventListener>(Ns + "LuaUIEventListener");
    }
}
