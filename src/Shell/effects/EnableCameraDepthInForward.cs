namespace Lanternfolk.Shell.Effects;

/// <summary>Makes the camera produce a depth picture while on, and gives it back its own setting when off.</summary>
public sealed class EnableCameraDepthInForward : MonoBehaviour
{
    public bool enableCameraDepth = true;

    /// <summary>The camera's depth-picture mode when this component woke.</summary>
    public DepthTextureMode defaultMode;

    private Camera? _camera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null) defaultMode = _camera.depthTextureMode;
    }

    protected override void Start()
    {
        enabled = enableCameraDepth;
        Apply(enableCameraDepth);
    }

    public void SetEnable(bool isEnable)
    {
        enabled = isEnable;
        Apply(isEnable);
    }

    private void Apply(bool on)
    {
        if (_camera is null || _camera.IsDestroyed) return;
        if (on)
        {
            if (_camera.depthTextureMode == DepthTextureMode.None) _camera.depthTextureMode = DepthTextureMode.Depth;
        }
        else if (_camera.depthTextureMode != defaultMode) _camera.depthTextureMode = defaultMode;
    }
}
