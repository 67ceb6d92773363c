namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A character's soft drop shadow: a camera on this object draws the character from the light's
/// direction into a picture every frame, and the projector on this object casts that picture onto
/// the ground. The object follows <see cref="trfTarget"/> at <see cref="offsetPos"/> along its own axes.
/// </summary>
public sealed class ModelShadowProjector : MonoBehaviour
{
    public Camera? _pjCamera;
    public Transform? trfTarget;
    public int projectorWidth = Screen.width;
    public int projectorHeight = Screen.height;
    public int antiAliasingTw = 1;
    public Vector3 projectorAngle = new(145f, 45f, 0f);
    public Vector3 offsetPos = new(0f, 0f, -10f);

    private RenderTexture? _shadowRT;
    private Projector? _projector;
    private Color _color = new(1f, 1f, 1f, 0f);

    /// <summary>The shadow picture while the component lives.</summary>
    public RenderTexture? shadowTexture => _shadowRT;

    protected override void Awake()
    {
        if (_pjCamera is null || _pjCamera.IsDestroyed) _pjCamera = gameObject.AddComponent<Camera>();
        _pjCamera.enabled = true;
    }

    protected override void Start()
    {
        _shadowRT = RenderTexture.GetTemporary(Math.Max(1, projectorWidth), Math.Max(1, projectorHeight), 0, RenderTextureFormat.ARGB32,
            antiAliasingTw is 1 or 2 or 4 or 8 ? antiAliasingTw : 1);
        _shadowRT.name = "ShadowTex";
        _shadowRT.filterMode = FilterMode.Bilinear;
        _shadowRT.wrapMode = TextureWrapMode.Clamp;
        _projector = GetComponent<Projector>();
        if (_projector is null)
        {
            GLogger.LogError("当前对象没有设置Projector，ModelShadowProjector失效，请检查！" + name);
            return;
        }
        _projector.orthographic = true;
        if (_projector.material is null)
        {
            EffectShaders.EnsureDefined();
            _projector.material = new Material(Shader.Find(EffectShaders.ModelShadow)!);
        }
        _projector.material.SetTexture("_ShadowTex", _shadowRT);
        var cam = _pjCamera!;
        cam.targetTexture = _shadowRT;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = _color;
        cam.farClipPlane = _projector.farClipPlane;
        cam.nearClipPlane = _projector.nearClipPlane;
        cam.fieldOfView = _projector.fieldOfView;
        cam.aspect = _projector.aspectRatio;
        cam.orthographicSize = _projector.orthographicSize;
        cam.orthographic = true;
        cam.depthTextureMode = DepthTextureMode.None;
        cam.renderingPath = RenderingPath.Forward;
        UpdateAngle();
        UpdatePos();
    }

    protected override void Update() => UpdatePos();

    public void SetCullingMask(int mask)
    {
        if (_pjCamera is { IsDestroyed: false } cam) cam.cullingMask = mask;
    }

    public void UpdateAngle() => transform.rotation = Quaternion.Euler(projectorAngle);

    public void UpdatePos()
    {
        if (trfTarget is null || trfTarget.IsDestroyed) return;
        transform.position = trfTarget.position;
        transform.Translate(offsetPos, Space.Self);
    }

    protected override void OnDestroy()
    {
        if (_shadowRT is null) return;
        // A camera kept in the scene outside this object must not go on drawing into a pooled picture.
        if (_pjCamera is { IsDestroyed: false } cam && ReferenceEquals(cam.targetTexture, _shadowRT)) cam.targetTexture = null;
        if (_projector is { IsDestroyed: false, material: { } m } && ReferenceEquals(m.GetTexture("_ShadowTex"), _shadowRT)) m.SetTexture("_ShadowTex", null);
        RenderTexture.ReleaseTemporary(_shadowRT);
        _shadowRT = null;
    }
}
