using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// A tween of one value: a transform's position, rotation or scale, a widget's alpha or colour, a fill,
/// a text, or any number, vector or colour through a getter and a setter. The start value is read when
/// the tween first plays (after its delay), so tweens queued in a sequence start where the previous ended.
/// </summary>
public sealed class Tweener : Tween
{
    internal TweenKind m_kind;
    internal Vector4 m_start, m_end, m_change;
    internal Quaternion m_qStart, m_qEnd;
    internal int m_axis = -1;
    internal bool m_snapping, m_from;
    internal RotateMode m_rotateMode;

    internal float m_jumpPower;
    internal int m_numJumps;

    internal TweenPath? m_path;
    internal float m_lookAhead = -1f;
    internal PathMode m_pathMode;

    internal Vector3[] m_shake = new Vector3[12];
    internal int m_shakeCount;
    internal Vector3 m_shakeStrength;
    internal int m_vibrato;
    internal float m_randomness;
    internal bool m_fadeOut;

    internal string m_textStart = "", m_textEnd = "";
    internal bool m_richText;
    internal ScrambleMode m_scramble;
    internal string? m_scrambleChars;
    private int m_textVisible, m_lastTyped = -1;

    internal DOGetter<float>? m_getFloat;
    internal DOSetter<float>? m_setFloat;
    internal DOGetter<Vector2>? m_getVector2;
    internal DOSetter<Vector2>? m_setVector2;
    internal DOGetter<Vector3>? m_getVector3;
    internal DOSetter<Vector3>? m_setVector3;
    internal DOGetter<Color>? m_getColor;
    internal DOSetter<Color>? m_setColor;
    internal TweenCallback<float>? m_onVirtual;

    internal override void Reset()
    {
        base.Reset();
        m_kind = TweenKind.None;
        m_start = m_end = m_change = default;
        m_qStart = m_qEnd = Quaternion.identity;
        m_axis = -1;
        m_snapping = m_from = false;
        m_rotateMode = RotateMode.Fast;
        m_jumpPower = 0f;
        m_numJumps = 1;
        m_lookAhead = -1f;
        m_pathMode = PathMode.Full3D;
        m_shakeCount = 0;
        m_shakeStrength = default;
        m_vibrato = 10;
        m_randomness = 90f;
        m_fadeOut = true;
        m_textStart = m_textEnd = "";
        m_richText = true;
        m_scramble = ScrambleMode.None;
        m_scrambleChars = null;
        m_textVisible = 0;
        m_lastTyped = -1;
        m_getFloat = null; m_setFloat = null;
        m_getVector2 = null; m_setVector2 = null;
        m_getVector3 = null; m_setVector3 = null;
        m_getColor = null; m_setColor = null;
        m_onVirtual = null;
    }

    private Transform? TargetTransform => m_target as Transform;

    internal override bool Startup()
    {
        if (TargetDestroyed) return false;
        Vector4 current;
        switch (m_kind)
        {
            case TweenKind.Float: current = new Vector4(m_getFloat!(), 0f, 0f, 0f); break;
            case TweenKind.Vector2: { var v = m_getVector2!(); current = new Vector4(v.x, v.y, 0f, 0f); break; }
            case TweenKind.Vector3: current = V4(m_getVector3!()); break;
            case TweenKind.Color: current = C4(m_getColor!()); break;
            case TweenKind.VirtualFloat: current = m_start; break;
            case TweenKind.Position:
            case TweenKind.Jump:
            case TweenKind.Path:
                current = V4(TargetTransform!.position); break;
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
            case TweenKind.LocalPath:
            case TweenKind.ShakePosition:
                current = V4(TargetTransform!.localPosition); break;
            case TweenKind.Scale:
            case TweenKind.ShakeScale:
                current = V4(TargetTransform!.localScale); break;
            case TweenKind.EulerRotation:
                m_qStart = TargetTransform!.rotation;
                current = V4(TargetTransform.eulerAngles); break;
            case TweenKind.LocalEulerRotation:
            case TweenKind.ShakeRotation:
                m_qStart = TargetTransform!.localRotation;
                current = V4(TargetTransform.localEulerAngles); break;
            case TweenKind.QuaternionRotation:
                m_qStart = TargetTransform!.rotation; current = default; break;
            case TweenKind.LocalQuaternionRotation:
                m_qStart = TargetTransform!.localRotation; current = default; break;
            case TweenKind.RectAlpha: current = new Vector4(((UIRect)m_target!).alpha, 0f, 0f, 0f); break;
            case TweenKind.WidgetColor: current = C4(((UIWidget)m_target!).color); break;
            case TweenKind.GraphicAlpha: current = new Vector4(((Graphic)m_target!).color.a, 0f, 0f, 0f); break;
            case TweenKind.GraphicColor: current = C4(((Graphic)m_target!).color); break;
            case TweenKind.FillAmount: current = new Vector4(((UIBasicSprite)m_target!).fillAmount, 0f, 0f, 0f); break;
            case TweenKind.ProgressValue: current = new Vector4(((UIProgressBar)m_target!).value, 0f, 0f, 0f); break;
            case TweenKind.Text:
                m_textStart = ((IUIText)m_target!).text ?? "";
                if (m_from) (m_textStart, m_textEnd) = (m_textEnd, m_textStart);
                m_textVisible = TextTyping.VisibleLength(m_textEnd, m_richText);
                m_lastTyped = -1;
                return true;
            default: return false;
        }

        Vector4 given = m_end;
        Vector4 end = m_end;
        if (m_axis >= 0)
        {
            // A single-axis move keeps the other coordinates where they are when it starts.
            float e = m_end.x;
            end = current;
            Set(ref end, m_axis, m_relative ? Get(current, m_axis) + e : e);
        }
        else if (m_relative && !m_from && m_kind is not (TweenKind.QuaternionRotation or TweenKind.LocalQuaternionRotation))
            end = current + m_end;

        if (m_from)
        {
            Vector4 from = m_relative ? current + m_end : end;
            m_start = from;
            end = current;
            if (m_kind is TweenKind.QuaternionRotation or TweenKind.LocalQuaternionRotation)
                (m_qStart, m_qEnd) = (m_qEnd, m_qStart);
        }
        else if (m_kind != TweenKind.VirtualFloat) m_start = current;
        m_end = end;
        m_change = end - m_start;

        if (m_kind is TweenKind.EulerRotation or TweenKind.LocalEulerRotation)
        {
            switch (m_rotateMode)
            {
                case RotateMode.Fast:
                    m_change = new Vector4(Mathf.DeltaAngle(m_start.x, end.x), Mathf.DeltaAngle(m_start.y, end.y), Mathf.DeltaAngle(m_start.z, end.z), 0f);
                    break;
                case RotateMode.WorldAxisAdd:
                case RotateMode.LocalAxisAdd:
                    // The given angles are what is added, about the axes, to the start rotation.
                    m_start = current;
                    m_change = given;
                    if (m_from)
                    {
                        Quaternion add = Quaternion.Euler(V3(given));
                        m_qStart = m_rotateMode == RotateMode.WorldAxisAdd ? add * m_qStart : m_qStart * add;
                        m_change = default(Vector4) - given;
                    }
                    break;
            }
        }
        else if (m_kind is TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.ShakeScale)
        {
            m_start = current;
            BuildShake();
        }
        else if (m_kind is TweenKind.Path or TweenKind.LocalPath)
            m_path!.Build(new Vector3(current.x, current.y, current.z));
        return true;
    }

    internal override void Apply(int loopIndex, float t, bool fireCallbacks)
    {
        if (TargetDestroyed) return;
        float k = EaseValue(t);
        float n = m_loopType == LoopType.Incremental ? loopIndex : 0f;
        Vector4 v = m_start + m_change * (n + k);
        if (m_snapping)
        {
            v.x = MathF.Round(v.x); v.y = MathF.Round(v.y); v.z = MathF.Round(v.z); v.w = MathF.Round(v.w);
        }
        var tr = TargetTransform;
        switch (m_kind)
        {
            case TweenKind.Float: m_setFloat!(v.x); break;
            case TweenKind.Vector2: m_setVector2!(new Vector2(v.x, v.y)); break;
            case TweenKind.Vector3: m_setVector3!(V3(v)); break;
            case TweenKind.Color: m_setColor!(new Color(v.x, v.y, v.z, v.w)); break;
            case TweenKind.VirtualFloat:
                if (m_onVirtual is not null)
                {
                    try { m_onVirtual(v.x); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                break;
            case TweenKind.Position: tr!.position = m_axis < 0 ? V3(v) : WithAxis(tr.position, v); break;
            case TweenKind.LocalPosition: tr!.localPosition = m_axis < 0 ? V3(v) : WithAxis(tr.localPosition, v); break;
            case TweenKind.Scale: tr!.localScale = m_axis < 0 ? V3(v) : WithAxis(tr.localScale, v); break;
            case TweenKind.EulerRotation:
            case TweenKind.LocalEulerRotation:
            {
                bool local = m_kind == TweenKind.LocalEulerRotation;
                Quaternion q;
                if (m_rotateMode == RotateMode.WorldAxisAdd) q = Quaternion.Euler(V3(m_change * (n + k))) * m_qStart;
                else if (m_rotateMode == RotateMode.LocalAxisAdd) q = m_qStart * Quaternion.Euler(V3(m_change * (n + k)));
                else q = Quaternion.Euler(V3(v));
                if (local) tr!.localRotation = q; else tr!.rotation = q;
                break;
            }
            case TweenKind.QuaternionRotation: tr!.rotation = Quaternion.SlerpUnclamped(m_qStart, m_qEnd, k); break;
            case TweenKind.LocalQuaternionRotation: tr!.localRotation = Quaternion.SlerpUnclamped(m_qStart, m_qEnd, k); break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                Vector4 p = m_start + m_change * k;
                float f = t * m_numJumps;
                f -= MathF.Floor(f);
                p.y += m_jumpPower * 4f * f * (1f - f);
                if (m_snapping) { p.x = MathF.Round(p.x); p.y = MathF.Round(p.y); p.z = MathF.Round(p.z); }
                if (m_kind == TweenKind.Jump) tr!.position = V3(p); else tr!.localPosition = V3(p);
                break;
            }
            case TweenKind.Path:
            case TweenKind.LocalPath:
                ApplyPath(tr!, k);
                break;
            case TweenKind.ShakePosition: tr!.localPosition = V3(m_start) + ShakeAt(k); break;
            case TweenKind.ShakeRotation: tr!.localRotation = Quaternion.Euler(V3(m_start) + ShakeAt(k)); break;
            case TweenKind.ShakeScale: tr!.localScale = V3(m_start) + ShakeAt(k); break;
            case TweenKind.RectAlpha: ((UIRect)m_target!).alpha = v.x; break;
            case TweenKind.WidgetColor: ((UIWidget)m_target!).color = new Color(v.x, v.y, v.z, v.w); break;
            case TweenKind.GraphicAlpha:
            {
                var g = (Graphic)m_target!;
                Color c = g.color;
                c.a = v.x;
                g.color = c;
                break;
            }
            case TweenKind.GraphicColor: ((Graphic)m_target!).color = new Color(v.x, v.y, v.z, v.w); break;
            case TweenKind.FillAmount: ((UIBasicSprite)m_target!).fillAmount = v.x; break;
            case TweenKind.ProgressValue: ((UIProgressBar)m_target!).value = v.x; break;
            case TweenKind.Text: ApplyText(k); break;
        }
    }

    private void ApplyPath(Transform tr, float k)
    {
        var path = m_path!;
        Vector3 p = path.PointAt(k);
        if (m_snapping) p = new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z));
        bool local = m_kind == TweenKind.LocalPath;
        if (local) tr.localPosition = p; else tr.position = p;
        if (m_lookAhead < 0f || m_pathMode == PathMode.Ignore) return;
        float la = MathF.Max(m_lookAhead, 0.0001f);
        Vector3 dir = k + la <= 1f ? path.PointAt(k + la) - p : p - path.PointAt(MathF.Max(0f, k - la));
        if (m_pathMode == PathMode.TopDown2D) dir.y = 0f;
        if (dir.sqrMagnitude < 1e-10f) return;
        Quaternion q = m_pathMode == PathMode.Sidescroller2D
            ? Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg)
            : Quaternion.LookRotation(dir);
        if (local) tr.localRotation = q; else tr.rotation = q;
    }

    /// <summary>
    /// Shake points: one every 1/<see cref="m_vibrato"/> second, each turned from the opposite of the last by up
    /// to <see cref="m_randomness"/> degrees, shrinking towards the end when fading out; the shake ends at rest.
    /// </summary>
    private void BuildShake()
    {
        int count = Math.Max(2, (int)(m_duration * m_vibrato));
        if (m_shake.Length < count + 1) m_shake = new Vector3[count + 1];
        m_shakeCount = count;
        m_shake[0] = default;
        float ang = TweenRandom.Range(0f, 360f);
        Vector3 dir = new(MathF.Cos(ang * Mathf.Deg2Rad), MathF.Sin(ang * Mathf.Deg2Rad), TweenRandom.Range(-1f, 1f));
        dir = dir.normalized;
        float r = Mathf.Clamp(m_randomness, 0f, 180f);
        for (int i = 1; i < count; i++)
        {
            if (i > 1)
            {
                Quaternion turn = Quaternion.Euler(TweenRandom.Range(-r, r), TweenRandom.Range(-r, r), TweenRandom.Range(-r, r));
                dir = (turn * -dir).normalized;
            }
            float decay = m_fadeOut ? (count - i) / (float)count : 1f;
            Vector3 p = Vector3.Scale(dir, m_shakeStrength) * decay;
            if (m_snapping) p = new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z));
            m_shake[i] = p;
        }
        m_shake[count] = default;
    }

    private Vector3 ShakeAt(float k)
    {
        if (m_shakeCount <= 0) return default;
        if (k <= 0f) return m_shake[0];
        if (k >= 1f) return m_shake[m_shakeCount];
        float f = k * m_shakeCount;
        int i = (int)f;
        return Vector3.LerpUnclamped(m_shake[i], m_shake[i + 1], f - i);
    }

    private void ApplyText(float k)
    {
        int typed = (int)MathF.Floor(k * m_textVisible + 1e-4f);
        if (typed < 0) typed = 0;
        if (typed > m_textVisible) typed = m_textVisible;
        if (typed == m_lastTyped) return;
        m_lastTyped = typed;
        var ui = (IUIText)m_target!;
        ui.text = TextTyping.Compose(m_textStart, m_textEnd, typed, m_textVisible, m_richText, m_scramble, m_scrambleChars);
    }

    /// <summary>A single-axis tween changes only its own coordinate, so tweens of the other axes can run beside it.</summary>
    private Vector3 WithAxis(Vector3 current, Vector4 v)
    {
        current[m_axis] = Get(v, m_axis);
        return current;
    }

    private static Vector4 V4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    private static Vector4 C4(Color c) => new(c.r, c.g, c.b, c.a);
    private static Vector3 V3(Vector4 v) => new(v.x, v.y, v.z);

    private static float Get(Vector4 v, int axis) => axis switch { 0 => v.x, 1 => v.y, 2 => v.z, _ => v.w };

    private static void Set(ref Vector4 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.x = value; break;
            case 1: v.y = value; break;
            case 2: v.z = value; break;
            default: v.w = value; break;
        }
    }
}
