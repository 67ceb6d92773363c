using System.Text.Json;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The tweening package for scripts: builders that take plain numbers and a scene object or any
/// of its components, and the tween settings. A missing target builds nothing and returns nil.
/// </summary>
public class Tween2Lua
{
    private static Transform? T(Engine.Objects.Object? target) => WidgetTween2Lua.ObjectOf(target)?.transform;

    public static Tweener? DOMove(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DOMove(new Vector3(x, y, z), duration);
    public static Tweener? DOMoveX(Engine.Objects.Object? target, float to, float duration) => T(target)?.DOMoveX(to, duration);
    public static Tweener? DOMoveY(Engine.Objects.Object? target, float to, float duration) => T(target)?.DOMoveY(to, duration);
    public static Tweener? DOMoveZ(Engine.Objects.Object? target, float to, float duration) => T(target)?.DOMoveZ(to, duration);
    public static Tweener? DOLocalMove(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DOLocalMove(new Vector3(x, y, z), duration);
    public static Tweener? DOLocalMoveX(Engine.Objects.Object? target, float to, float duration, bool snapping) => T(target)?.DOLocalMoveX(to, duration, snapping);
    public static Tweener? DOLocalMoveY(Engine.Objects.Object? target, float to, float duration, bool snapping) => T(target)?.DOLocalMoveY(to, duration, snapping);
    public static Tweener? DOLocalMoveZ(Engine.Objects.Object? target, float to, float duration, bool snapping) => T(target)?.DOLocalMoveZ(to, duration, snapping);

    public static Tweener? DOPath(Engine.Objects.Object? target, Engine.Objects.Object?[]? points, float duration)
    {
        if (T(target) is not { } t || points is null) return null;
        var path = new List<Vector3>(points.Length);
        foreach (var p in points) if (T(p) is { } pt) path.Add(pt.position);
        return t.DOPath(path.ToArray(), duration, PathType.CatmullRom, PathMode.Full3D, 10);
    }

    /// <summary>Points as JSON text {"pointList": [{"x","y","z"}, …]}; the target also turns along the path.</summary>
    public static Tweener? DOPath(Engine.Objects.Object? target, string? json, float duration)
    {
        if (T(target) is not { } t || string.IsNullOrEmpty(json)) return null;
        var path = new List<Vector3>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.GetProperty("pointList").EnumerateArray())
                path.Add(new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle()));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("DOPath: bad point list: " + e.Message);
            return null;
        }
        return t.DOPath(path.ToArray(), duration, PathType.CatmullRom, PathMode.Full3D, 10).SetLookAt(0f);
    }

    public static Tweener? DOLocalPath(Engine.Objects.Object? target, Engine.Objects.Object?[]? points, float duration)
    {
        if (T(target) is not { } t || points is null) return null;
        var path = new List<Vector3>(points.Length);
        foreach (var p in points) if (T(p) is { } pt) path.Add(pt.localPosition);
        return t.DOLocalPath(path.ToArray(), duration, PathType.Linear, PathMode.Full3D, 10);
    }

    public static Tweener? DoRotate(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DORotate(new Vector3(x, y, z), duration);
    public static Tweener? DOLocalRotate(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DOLocalRotate(new Vector3(x, y, z), duration);
    public static Tweener? DOLocalRotateQuaternion(Engine.Objects.Object? target, float x, float y, float z, float w, float duration) => T(target)?.DOLocalRotateQuaternion(new Quaternion(x, y, z, w), duration);
    public static Tweener? DOScale(Engine.Objects.Object? target, float to, float duration) => T(target)?.DOScale(to, duration);
    public static Tweener? DOScale(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DOScale(new Vector3(x, y, z), duration);
    public static Tweener? DOJump(Engine.Objects.Object? target, float x, float y, float z, float jumpPower, float duration, int numJumps) => T(target)?.DOJump(new Vector3(x, y, z), jumpPower, numJumps, duration);
    public static Tweener? DOShakePosition(Engine.Objects.Object? target, float x, float y, float z, float duration) => T(target)?.DOShakePosition(duration, new Vector3(x, y, z), 10, 90f, false, true);

    public static Tweener? DOFade(UIRect? widget, float to, float duration) => widget ? widget!.DOFade(to, duration) : null;
    public static Tweener? DOColor(UIWidget? widget, float r, float g, float b, float a, float duration) => widget ? widget!.DOColor(new Color(r, g, b, a), duration) : null;
    public static Tweener? DOFillAmount(UIBasicSprite? sprite, float to, float duration) => sprite ? sprite!.DOFillAmount(to, duration) : null;
    public static Tweener? DOText(UILabel? label, string? to, float duration) => label ? label!.DOText(to ?? "", duration, true, ScrambleMode.None) : null;
    public static Tweener? DoValue(UIProgressBar? slider, float to, float duration) => slider ? slider!.DOValue(to, duration) : null;
    public static Tweener DOFloat(TweenCallback<float> callBack, float from, float to, float duration) => DOTween.To(callBack, from, to, duration);

    public static int DOKill(Engine.Objects.Object? target, bool complete) => target switch
    {
        GameObject go when go => go.DOKill(complete),
        Component c when c => c.DOKill(complete),
        _ => -1,
    };

    public static Sequence AppendInterval(Sequence? seq, float time) => (seq ?? DOTween.Sequence()).AppendInterval(time);
    public static Sequence AppendCallback(Sequence? seq, TweenCallback? callback) => (seq ?? DOTween.Sequence()).AppendCallback(callback);

    public static Tween? Kill(Tween? t, bool complete) { t?.Kill(complete); return t; }
    public static bool IsActive(Tween? t) => t.IsActive();
    public static Tween? OnComplete(Tween? t, TweenCallback? action) => t?.OnComplete(action);
    public static Tween? SetDelay(Tween? t, float time) => t?.SetDelay(time);
    public static Tween? SetEase(Tween? t, int type) => t?.SetEase((Ease)type);

    public static Tween? SetLoops(Tween? t, int l, int type)
    {
        if (t is null) return null;
        return type == -1 ? t.SetLoops(l) : t.SetLoops(l, (LoopType)type);
    }
}
