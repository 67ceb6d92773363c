namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens of a transform (the tween's target is the transform) and controls of a component's tweens.</summary>
public static class ShortcutExtensions
{
    private static Tweener Move(Transform target, TweenKind kind, Vector3 endValue, float duration, bool snapping)
    {
        var t = DOTween.Make(kind, target, duration);
        t.m_end = new Vector4(endValue.x, endValue.y, endValue.z, 0f);
        t.m_snapping = snapping;
        return t;
    }

    private static Tweener MoveAxis(Transform target, TweenKind kind, int axis, float endValue, float duration, bool snapping)
    {
        var t = DOTween.Make(kind, target, duration);
        t.m_axis = axis;
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        t.m_snapping = snapping;
        return t;
    }

    public static Tweener DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Move(target, TweenKind.Position, endValue, duration, snapping);
    public static Tweener DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.Position, 0, endValue, duration, snapping);
    public static Tweener DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.Position, 1, endValue, duration, snapping);
    public static Tweener DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.Position, 2, endValue, duration, snapping);

    public static Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Move(target, TweenKind.LocalPosition, endValue, duration, snapping);
    public static Tweener DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.LocalPosition, 0, endValue, duration, snapping);
    public static Tweener DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.LocalPosition, 1, endValue, duration, snapping);
    public static Tweener DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        MoveAxis(target, TweenKind.LocalPosition, 2, endValue, duration, snapping);

    /// <summary>Rotates to the world Euler angles.</summary>
    public static Tweener DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Move(target, TweenKind.EulerRotation, endValue, duration, false);
        t.m_rotateMode = mode;
        return t;
    }

    public static Tweener DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Move(target, TweenKind.LocalEulerRotation, endValue, duration, false);
        t.m_rotateMode = mode;
        return t;
    }

    public static Tweener DORotateQuaternion(this Transform target, Quaternion endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.QuaternionRotation, target, duration);
        t.m_qEnd = endValue;
        return t;
    }

    public static Tweener DOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.LocalQuaternionRotation, target, duration);
        t.m_qEnd = endValue;
        return t;
    }

    public static Tweener DOScale(this Transform target, Vector3 endValue, float duration) =>
        Move(target, TweenKind.Scale, endValue, duration, false);
    public static Tweener DOScale(this Transform target, float endValue, float duration) =>
        Move(target, TweenKind.Scale, new Vector3(endValue, endValue, endValue), duration, false);
    public static Tweener DOScaleX(this Transform target, float endValue, float duration) =>
        MoveAxis(target, TweenKind.Scale, 0, endValue, duration, false);
    public static Tweener DOScaleY(this Transform target, float endValue, float duration) =>
        MoveAxis(target, TweenKind.Scale, 1, endValue, duration, false);
    public static Tweener DOScaleZ(this Transform target, float endValue, float duration) =>
        MoveAxis(target, TweenKind.Scale, 2, endValue, duration, false);

    /// <summary>
    /// Jumps to the world position in <paramref name="numJumps"/> hops rising <paramref name="jumpPower"/> above the
    /// straight line; the ease shapes the travel, each hop is a parabola in time.
    /// </summary>
    public static Tweener DOJump(this Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var t = Move(target, TweenKind.Jump, endValue, duration, snapping);
        t.m_jumpPower = jumpPower;
        t.m_numJumps = Math.Max(1, numJumps);
        return t;
    }

    public static Tweener DOLocalJump(this Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var t = Move(target, TweenKind.LocalJump, endValue, duration, snapping);
        t.m_jumpPower = jumpPower;
        t.m_numJumps = Math.Max(1, numJumps);
        return t;
    }

    /// <summary>
    /// Moves through the world points (starting from where the target is when the tween starts) at an even speed.
    /// <paramref name="resolution"/> is the number of samples per curved segment used to measure the curve.
    /// The mode applies when the tween also looks ahead (<see cref="TweenSettingsExtensions.SetLookAt"/>).
    /// </summary>
    public static Tweener DOPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Path(target, TweenKind.Path, path, duration, pathType, pathMode, resolution);

    public static Tweener DOLocalPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Path(target, TweenKind.LocalPath, path, duration, pathType, pathMode, resolution);

    private static Tweener Path(Transform target, TweenKind kind, Vector3[] path, float duration, PathType pathType, PathMode pathMode, int resolution)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = DOTween.Make(kind, target, duration);
        t.m_path ??= new TweenPath();
        t.m_path.SetWaypoints(path, pathType, resolution);
        t.m_pathMode = pathMode;
        t.m_ease = DOTween.defaultEaseType;
        return t;
    }

    public static Tweener DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakePosition, duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping, fadeOut);

    public static Tweener DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakePosition, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tweener DOShakeRotation(this Transform target, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakeRotation, duration, new Vector3(strength, strength, strength), vibrato, randomness, false, fadeOut);

    public static Tweener DOShakeRotation(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, false, fadeOut);

    public static Tweener DOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakeScale, duration, new Vector3(strength, strength, strength), vibrato, randomness, false, fadeOut);

    public static Tweener DOShakeScale(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TweenKind.ShakeScale, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes about the local value the target has when the shake starts, coming back to it at the end.</summary>
    private static Tweener Shake(Transform target, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var t = DOTween.Make(kind, target, duration);
        t.m_shakeStrength = strength;
        t.m_vibrato = Math.Max(1, vibrato);
        t.m_randomness = randomness;
        t.m_snapping = snapping;
        t.m_fadeOut = fadeOut;
        t.m_ease = Ease.Linear;
        return t;
    }

    // ---- controls of every tween whose target is this component ----

    /// <summary>Kills this target's tweens (completing them first if asked); answers how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => DOTween.Kill(target, complete);
    public static int DOComplete(this Component target, bool withCallbacks = false) => DOTween.Complete(target, withCallbacks);
    public static int DOPause(this Component target) => DOTween.Pause(target);
    public static int DOPlay(this Component target) => DOTween.Play(target);
    public static int DORestart(this Component target) => DOTween.Restart(target);
    public static int DORewind(this Component target) => DOTween.Rewind(target);
    public static int DOTogglePause(this Component target) => DOTween.TogglePause(target);

    private static readonly TweenManager.ObjectFilter s_objectFilter = new();

    /// <summary>
    /// Kills the tweens whose target is this object or any component on it (its transform, widgets, graphics);
    /// answers how many.
    /// </summary>
    public static int DOKill(this GameObject target, bool complete = false)
    {
        var filter = s_objectFilter.go is null ? s_objectFilter : new TweenManager.ObjectFilter();
        filter.go = target;
        try { return TweenManager.Filtered(filter, TweenManager.Op.Kill, complete); }
        finally { filter.go = null; }
    }

    /// <summary>Whether a tween targets this object or a component on it.</summary>
    public static bool IsTweening(this GameObject target)
    {
        var filter = s_objectFilter.go is null ? s_objectFilter : new TweenManager.ObjectFilter();
        filter.go = target;
        try { return TweenManager.Filtered(filter, TweenManager.Op.Count) > 0; }
        finally { filter.go = null; }
    }
}
