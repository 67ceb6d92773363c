namespace CoreScripts;

/// <summary>
/// The click-to-move camera rig of test maps: a press of the primary pointer moves the target to
/// the ground point under it (layer "Phy") and updates the region fog there; every frame the camera
/// sits at the target, turned to <see cref="_vecAngle"/> and moved by <see cref="_offsetPos"/> in its own space.
/// </summary>
public sealed class SceneCameraController : MonoBehaviour
{
    public const float RayLength = 1000f;

    public Vector3 _offsetPos = new(0f, 0f, -10f);
    public Vector3 _vecAngle = new(45f, 45f, 0f);
    public Transform? _tranTarget;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (_tranTarget is not { IsDestroyed: false } target) return;
        if (Input.GetMouseButtonDown(0) && (_camera is { IsDestroyed: false } || (_camera = GetComponent<Camera>()) is not null))
        {
            Ray ray = _camera!.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out RaycastHit hit, RayLength, SceneConst.PHY_LAYER))
            {
                target.position = hit.point;
                SceneLib.SceneFogSetting.UpdateRegionFog(target);
            }
        }
        transform.SetPositionAndRotation(target.position, Quaternion.Euler(_vecAngle));
        transform.Translate(_offsetPos, Space.Self);
    }
}
