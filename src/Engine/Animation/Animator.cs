namespace Lanternfolk.Engine.Animation;

/// <summary>
/// Plays the states of a controller on the objects below this one, on one layer (layer 0): the
/// current state's clip is sampled each frame onto the transforms its curves name (paths relative
/// to this object; properties "localPosition.x", "localRotation.w", "localEulerAngles.y",
/// "localScale.z" and so on). Triggers follow the controller's transitions at once.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private RuntimeAnimatorController? m_controller;
    private string m_state = "";
    private float m_time;
    private readonly Dictionary<string, Transform?> m_targets = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, Quaternion> m_rotations = new();

    /// <summary>
    /// The controller played. Setting it (also to the same one after none) starts its default
    /// state from the beginning; null stops playing.
    /// </summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_controller is null || m_controller.IsDestroyed ? null : m_controller;
        set
        {
            m_controller = value;
            m_targets.Clear();
            m_state = value?.stateSource?.defaultState ?? "";
            m_time = 0f;
        }
    }

    /// <summary>Multiplies every state's own speed.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => 1;

    /// <summary>Whether playing a state moves the object itself (kept for callers that set it; never applied).</summary>
    public bool applyRootMotion { get; set; }

    /// <summary>
    /// Starts the state called <paramref name="stateName"/> on layer 0 (layer −1 means the same). A
    /// normalized time picks the starting point; none keeps the time when the state already plays,
    /// otherwise starts at 0. An unknown state is logged and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer > 0) { EngineLog.Warning("Animator.Play: layer " + layer + " does not exist"); return; }
        var source = runtimeAnimatorController?.stateSource;
        var state = source?.GetState(stateName);
        if (state is null) { EngineLog.Warning("Animator.Play: state '" + stateName + "' not found on " + name); return; }
        bool same = m_state == state.name;
        m_state = state.name;
        if (!float.IsNegativeInfinity(normalizedTime)) m_time = normalizedTime * ClipOf(state)?.length ?? 0f;
        else if (!same) m_time = 0f;
        Sample();
    }

    /// <summary>Moves along the transition of the current state (or of any state) that the trigger fires.</summary>
    public void SetTrigger(string trigger)
    {
        var source = runtimeAnimatorController?.stateSource;
        if (source is null) return;
        foreach (var t in source.transitions)
            if (t.trigger == trigger && (t.from.Length == 0 || t.from == m_state))
            {
                m_state = t.to;
                m_time = 0f;
                Sample();
                return;
            }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0) return default;
        var state = CurrentState;
        if (state is null) return new AnimatorStateInfo("", false, 0f, 0f, 0f);
        var clip = ClipOf(state);
        float length = clip?.length ?? 0f;
        return new AnimatorStateInfo(state.name, clip?.loop ?? false, length, length > 0f ? m_time / length : 0f, state.speed);
    }

    /// <summary>The clip of the state playing now, or null.</summary>
    public AnimationClip? currentClip => CurrentState is { } s ? ClipOf(s) : null;

    /// <summary>Advances the current state by a frame time and poses the objects.</summary>
    public void Advance(float deltaTime)
    {
        var state = CurrentState;
        if (state is null) return;
        m_time += deltaTime * speed * state.speed;
        if (m_time < 0f) m_time = 0f;
        Sample();
    }

    /// <summary>
    /// The sequence player posing this animator's objects now; while set, the animator's own
    /// states do not advance or pose, so the two never fight over a frame.
    /// </summary>
    [NonSerialized] internal Object? m_drivenBy;

    /// <summary>Poses the objects with <paramref name="clip"/> at <paramref name="time"/> seconds (looping clips wrap), whatever state plays.</summary>
    public void SampleClip(AnimationClip clip, float time)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float t = MathF.Max(0f, time);
        if (clip.length > 0f) t = clip.loop ? t % clip.length : MathF.Min(t, clip.length);
        m_rotations.Clear();
        foreach (var b in clip.bindings)
        {
            var target = Target(b.path);
            if (target is null) continue;
            Apply(target, b.property, b.curve.Evaluate(t));
        }
        foreach (var (r, q) in m_rotations) r.localRotation = q;
    }

    protected override void Update()
    {
        if (m_drivenBy is { } d && !d.IsDestroyed) return;
        m_drivenBy = null;
        Advance(Time.deltaTime);
    }

    private AnimatorState? CurrentState => m_state.Length == 0 ? null : runtimeAnimatorController?.stateSource?.GetState(m_state);

    private AnimationClip? ClipOf(AnimatorState state) => state.clip.Length == 0 ? null : runtimeAnimatorController?.GetClip(RuntimeAnimatorController.SlotOf(state.clip));

    private void Sample()
    {
        var state = CurrentState;
        var clip = state is null ? null : ClipOf(state);
        if (clip is null) return;
        SampleClip(clip, m_time);
    }

    private Transform? Target(string path)
    {
        if (m_targets.TryGetValue(path, out var t) && (t is null || !t.IsDestroyed)) return t;
        t = path.Length == 0 ? transform : transform.Find(path);
        m_targets[path] = t;
        return t;
    }

    private void Apply(Transform t, string property, float value)
    {
        int dot = property.LastIndexOf('.');
        if (dot <= 0 || dot != property.Length - 2) return;
        char axis = property[^1];
        switch (property.AsSpan(0, dot))
        {
            case "localPosition": t.localPosition = With(t.localPosition, axis, value); break;
            case "localScale": t.localScale = With(t.localScale, axis, value); break;
            case "localEulerAngles": t.localEulerAngles = With(t.localEulerAngles, axis, value); break;
            case "localRotation":
                // Components land one at a time; the rotation is set (and normalised) once all four are in.
                if (!m_rotations.TryGetValue(t, out var q)) q = t.localRotation;
                switch (axis) { case 'x': q.x = value; break; case 'y': q.y = value; break; case 'z': q.z = value; break; case 'w': q.w = value; break; default: return; }
                m_rotations[t] = q;
                break;
        }
    }

    private static Vector3 With(Vector3 v, char axis, float value)
    {
        switch (axis) { case 'x': v.x = value; break; case 'y': v.y = value; break; case 'z': v.z = value; break; }
        return v;
    }
}
