using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A damped spring that swings its bone after the motion of the bones above it. All spring bones
/// step only while the class-level switch is on; the interface's model-spin control turns it on
/// while a model is dragged and off a number of physics steps after release.
/// </summary>
public sealed class SpringBone : MonoBehaviour
{
    /// <summary>The spring's tip in the bone's local space at rest.</summary>
    public Vector3 springEnd = new(-1f, 0f, 0f);
    public bool useSpecifiedRotation;
    public Vector3 customRotation;
    public float stiffness = 1f;
    public float bounciness = 40f;
    public float dampness = 0.1f;
    public LayerMask cullingMask = -1;

    public bool updated;
    public Vector3 currentTipPos;
    public SpringBone? parBone;
    public Vector3 velocity;

    public static bool isOpenSpring;
    public static bool isWaitingClose;
    public static int waitFrame;

    private float springLength => 1.2f * springEnd.magnitude;

    /// <summary>The interface's model-spin control (with its spring-drag flag) opens the springs on press and closes them after release.</summary>
    public static void InstallSpinHooks()
    {
        UISpin.onSpinPress = StartUISpin;
        UISpin.onSpinRelease = StopUISpin;
    }

    public static void StartUISpin()
    {
        isOpenSpring = true;
        isWaitingClose = false;
        waitFrame = 0;
    }

    /// <summary>Switches the springs off ten seconds' worth of frames (at the current frame time) from now.</summary>
    public static void StopUISpin() => StopUISpin(Time.deltaTime);

    internal static void StopUISpin(float frameTime)
    {
        isWaitingClose = true;
        // A zero (or negative) frame time, as on a paused first frame, counts as the fixed step.
        float dt = frameTime > 0f ? frameTime : Time.fixedDeltaTime;
        waitFrame = 10 * (int)(1f / dt);
    }

    protected override void Start()
    {
        if ((cullingMask.value & (1 << gameObject.layer)) == 0)
        {
            enabled = false;
            return;
        }
        enabled = true;
        parBone = null;
        for (var p = transform.parent; p is not null && parBone is null; p = p.parent) parBone = p.GetComponent<SpringBone>();
        currentTipPos = transform.TransformPoint(springEnd);
    }

    protected override void Update() => updated = false;

    protected override void LateUpdate()
    {
        if (!updated && isOpenSpring) UpdateSpring(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (waitFrame >= 1) waitFrame--;
        if (isWaitingClose && waitFrame <= 0)
        {
            isWaitingClose = false;
            isOpenSpring = false;
        }
    }

    /// <summary>One step of the spring over <paramref name="dt"/> seconds, its parent spring first.</summary>
    public void UpdateSpring(float dt)
    {
        if (parBone is not null && !parBone.IsDestroyed) parBone.UpdateSpring(dt);
        Vector3 t0 = currentTipPos;
        updated = true;
        if (useSpecifiedRotation) transform.localRotation = Quaternion.Euler(customRotation);
        Vector3 origin = transform.position;
        Vector3 rest = transform.TransformPoint(springEnd);
        Vector3 force = bounciness * (rest - t0) + stiffness * SafeNormalize(rest - origin) - dampness * velocity;
        velocity += force * dt;
        Vector3 tip = t0 + velocity * dt;
        Vector3 dir = SafeNormalize(tip - origin);
        // A tip on the bone's origin has no direction: it stays at the rest tip.
        if (dir == Vector3.zero) dir = SafeNormalize(rest - origin);
        tip = origin + dir * springLength;
        currentTipPos = tip;
        Vector3 from = SafeNormalize(rest - origin);
        if (from == Vector3.zero || dir == Vector3.zero) return;
        transform.rotation = Quaternion.FromToRotation(from, dir) * transform.rotation;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > 1e-6f ? v / m : Vector3.zero;
    }
}
