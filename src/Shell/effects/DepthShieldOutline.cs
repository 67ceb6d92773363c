namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Outlines the objects of <see cref="cullingMask"/>'s layers on the main camera's picture: before
/// the main camera draws, an object camera draws just those objects' depth; after it, the outline
/// passes turn that depth into a mask, blur it, and paint the outline colour where the blur spills
/// past the objects.
/// </summary>
public sealed class DepthShieldOutline : MonoBehaviour
{
    public Camera? objectCamera;
    public int cullingMask;
    public Shader? OutlineShader;
    public Shader? ObjectDepth;
    public Color outlineColor = new(0f, 1f, 0f, 1f);
    public float outlinePower = 2f;
    public float BlurRadius = 1f;
    public int iteration = 1;
    public RenderTexture? depthTexture;

    private Camera? _mainCamera;
    private Material? _outlineMaterial;
    private GameObject? _madeCameraObject;

    /// <summary>The material the outline passes draw with (made at start).</summary>
    public Material? outlineMaterial => _outlineMaterial;

    protected override void Start()
    {
        _mainCamera = GetComponent<Camera>();
        if (_mainCamera is null)
        {
            GLogger.LogError("DepthShieldOutline needs a camera on " + name);
            enabled = false;
            return;
        }
        EffectShaders.EnsureDefined();
        OutlineShader ??= Shader.Find(EffectShaders.DepthShieldOutline);
        ObjectDepth ??= Shader.Find(EffectShaders.ObjectDepth);
        _mainCamera.depthTextureMode |= DepthTextureMode.Depth;
        if (OutlineShader is not null) _outlineMaterial = new Material(OutlineShader) { name = "DepthShieldOutline" };
        if (objectCamera is null || objectCamera.IsDestroyed)
        {
            _madeCameraObject = new GameObject("ObjectCamera") { hideFlags = HideFlags.HideAndDontSave };
            Transform t = _madeCameraObject.transform;
            t.SetParent(transform, false);
            t.localPosition = Vector3.zero;
            t.localScale = Vector3.zero;
            t.localRotation = Quaternion.identity;
            objectCamera = _madeCameraObject.AddComponent<Camera>();
        }
        objectCamera.CopyFrom(_mainCamera);
        objectCamera.cullingMask = cullingMask;
        objectCamera.depth = _mainCamera.depth - 1f;
        objectCamera.backgroundColor = Color.white;
        objectCamera.clearFlags = CameraClearFlags.SolidColor;
        objectCamera.enabled = true;
        depthTexture = RenderTexture.GetTemporary(Math.Max(1, _mainCamera.pixelWidth), Math.Max(1, _mainCamera.pixelHeight), 24, RenderTextureFormat.ARGBHalf);
    }

    protected override void OnPreRender()
    {
        if (objectCamera is null || objectCamera.IsDestroyed || depthTexture is null || ObjectDepth is null) return;
        objectCamera.targetTexture = depthTexture;
        objectCamera.RenderWithShader(ObjectDepth, "");
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = _outlineMaterial;
        if (mat is null || depthTexture is null || _mainCamera is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = Math.Max(1, _mainCamera.pixelWidth), h = Math.Max(1, _mainCamera.pixelHeight);
        var a = RenderTexture.GetTemporary(w, h, 0);
        var b = RenderTexture.GetTemporary(w, h, 0);
        mat.SetTexture("_ObjectDepthTex", depthTexture);
        Graphics.Blit(source, a, mat, 0);
        for (int i = 0; i < iteration; i++)
        {
            mat.SetFloat("_BlurRadius", BlurRadius);
            Graphics.Blit(a, b, mat, 1);
            Graphics.Blit(b, a, mat, 1);
        }
        mat.SetTexture("_BlurTex", a);
        mat.SetColor("_OutlineColor", outlineColor);
        mat.SetFloat("_OutlinePower", outlinePower);
        Graphics.Blit(source, destination, mat, 2);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    protected override void OnDestroy()
    {
        // What this component made goes with it: the depth picture, the material and the object camera;
        // a camera set in the scene stays, without the picture it was lent.
        if (depthTexture is not null)
        {
            if (objectCamera is { IsDestroyed: false } cam && ReferenceEquals(cam.targetTexture, depthTexture)) cam.targetTexture = null;
            RenderTexture.ReleaseTemporary(depthTexture);
            depthTexture = null;
        }
        if (_outlineMaterial is not null) { Destroy(_outlineMaterial); _outlineMaterial = null; }
        if (_madeCameraObject is { IsDestroyed: false }) Destroy(_madeCameraObject);
        _madeCameraObject = null;
    }
}
