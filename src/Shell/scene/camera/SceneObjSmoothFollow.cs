namespace CoreScripts;

/// <summary>
/// Keeps its object at an offset behind, above and to the left of a moving target, smoothing the
/// target's position and yaw every physics step.
/// </summary>
public sealed class SceneObjSmoothFollow : MonoBehaviour
{
    /// <summary>Marks a smoothed target position not yet taken.</summary>
    public static readonly Vector3 UnsetTargetPos = new(1234f, 1f, 110f);

    public bool isFollow = true;
    public float distance = 1.5f;
    public float height = 1f;
    public float width = 0.5f;
    public float posDamping = 0.1f;
    public float rotationDamping = 0.1f;

    public float _RefRotation;
    public Vector3 _RefPos;
    public Vector3 _targetPos = UnsetTargetPos;

    private Transform? _target;

    /// <summary>What to follow; setting it takes this object out of its parent.</summary>
    public Transform? target
    {
        get => _target;
        set
        {
            _target = value;
            transform.SetParent(null);
        }
    }

    protected override void Start()
    {
        if (_target is not { IsDestroyed: false } t) return;
        _targetPos = t.position;
        Quaternion r = Quaternion.Euler(0f, t.eulerAngles.y, 0f);
        transform.SetPositionAndRotation(Offset(_targetPos, r), r);
    }

    protected override void FixedUpdate()
    {
        if (!isFollow || _target is not { IsDestroyed: false } t) return;
        Step(t, Time.fixedDeltaTime);
    }

    /// <summary>One smoothing step of <paramref name="dt"/> seconds toward the target.</summary>
    internal void Step(Transform t, float dt)
    {
        if (_targetPos == UnsetTargetPos) _targetPos = t.position;
        else _targetPos = Vector3.SmoothDamp(_targetPos, t.position, ref _RefPos, posDamping, float.PositiveInfinity, dt);
        float yaw = Mathf.SmoothDampAngle(transform.eulerAngles.y, t.eulerAngles.y, ref _RefRotation, rotationDamping, float.PositiveInfinity, dt);
        Quaternion r = Quaternion.Euler(0f, yaw, 0f);
        Vector3 desired = Offset(_targetPos, r);
        // One velocity serves both smoothings, so the follower settles with the target rather than behind it.
        Vector3 pos = Vector3.SmoothDamp(_targetPos, desired, ref _RefPos, posDamping, float.PositiveInfinity, dt);
        transform.SetPositionAndRotation(pos, r);
    }

    private Vector3 Offset(Vector3 at, Quaternion r) =>
        at + r * Vector3.up * height + r * Vector3.left * width - r * Vector3.forward * distance;
}
