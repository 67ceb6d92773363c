using System.Text.Json;
using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Engine.UI;

/// <summary>Template field setters of the tweener components (from/to, timing, style, easing, curve).</summary>
internal static class UITweenerBinders
{
    public static void Register()
    {
        ComponentBinders.Register<TweenPosition>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsVector3(); return true;
                case "to": c.to = v.AsVector3(); return true;
                case "worldSpace": c.worldSpace = v.AsBool(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenRotation>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsVector3(); return true;
                case "to": c.to = v.AsVector3(); return true;
                case "quaternionLerp": c.quaternionLerp = v.AsBool(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenScale>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsVector3(); return true;
                case "to": c.to = v.AsVector3(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenAlpha>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsFloat(); return true;
                case "to": c.to = v.AsFloat(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenColor>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsColor(); return true;
                case "to": c.to = v.AsColor(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenFill>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsFloat(); return true;
                case "to": c.to = v.AsFloat(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenValue>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": c.from = v.AsFloat(); return true;
                case "to": c.to = v.AsFloat(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<TweenTransform>(static (c, f, v) =>
        {
            switch (f)
            {
                case "from": Wire(c, v, static (t, x) => t.from = x); return true;
                case "to": Wire(c, v, static (t, x) => t.to = x); return true;
                case "parentWhenFinished": c.parentWhenFinished = v.AsBool(); return true;
                default: return Tweener(c, f, v);
            }
        });
        ComponentBinders.Register<UIPlayTween>(static (c, f, v) =>
        {
            switch (f)
            {
                case "tweenTarget": Wire(c, v, static (p, x) => p.tweenTarget = x.gameObject); return true;
                case "tweenGroup": c.tweenGroup = v.AsInt(); return true;
                case "trigger": c.trigger = v.AsEnum<Trigger>(); return true;
                case "playDirection": c.playDirection = v.AsEnum<Direction>(); return true;
                case "resetOnPlay": c.resetOnPlay = v.AsBool(); return true;
                case "resetIfDisabled": c.resetIfDisabled = v.AsBool(); return true;
                case "ifDisabledOnPlay": c.ifDisabledOnPlay = v.AsEnum<EnableCondition>(); return true;
                case "disableWhenFinished": c.disableWhenFinished = v.AsEnum<DisableCondition>(); return true;
                case "includeChildren": c.includeChildren = v.AsBool(); return true;
                default: return false;
            }
        });
    }

    private static void Wire<T>(T c, TemplateValue v, Action<T, Transform> set) where T : Component
    {
        string path = v.AsString();
        TemplateContext.AfterBuild(c, o => set((T)o, TemplateContext.FindObject(o, path) ?? throw new FormatException("no object at path '" + path + "'")));
    }

    private static bool Tweener(UITweener c, string f, TemplateValue v)
    {
        switch (f)
        {
            case "method": c.method = v.AsEnum<UITweener.Method>(); return true;
            case "style": c.style = v.AsEnum<UITweener.Style>(); return true;
            case "ignoreTimeScale": c.ignoreTimeScale = v.AsBool(); return true;
            case "delay": c.delay = v.AsFloat(); return true;
            case "duration": c.duration = v.AsFloat(); return true;
            case "steeperCurves": c.steeperCurves = v.AsBool(); return true;
            case "tweenGroup": c.tweenGroup = v.AsInt(); return true;
            case "animationCurve": c.animationCurve = Curve(v.element); return true;
            default: return false;
        }
    }

    /// <summary>A curve as a list of [time, value] keys.</summary>
    private static AnimationCurve Curve(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a curve is a list of [time, value] keys");
        var keys = new List<AnimationKey>();
        foreach (var k in e.EnumerateArray())
        {
            var tv = new TemplateValue(k).AsVector2();
            keys.Add(new AnimationKey(tv.x, tv.y));
        }
        if (keys.Count == 0) throw new FormatException("a curve needs at least one key");
        return new AnimationCurve(keys);
    }
}
