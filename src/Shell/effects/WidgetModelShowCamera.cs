using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A model stage for the interface (portraits, previews): the first camera among the stage's children
/// draws the model into a picture that an interface picture shows, directly or through its material.
/// </summary>
public sealed class WidgetModelShowCamera : MonoBehaviour
{
    /// <summary>A counter the scripts share between stages.</summary>
    public static int index;

    /// <summary>Where the scripts put their stages, far from the scene.</summary>
    public static Vector3 s_initPos = DefaultInitPos;

    private static Vector3 DefaultInitPos => new(20000f, 0f, 0f);

    public int texture_width = 720;
    public int texture_height = 1280;
    public bool isUseMarkMat;
    public bool isTextureSizeByScreenSize;
    public UITexture? showTexture;
    public float cameraNearClippingPlanes = 1f;
    public float cameraFarClippingPlanes = 50f;
    public int depthBuffer = 24;

    private Camera? _heroCamera;
    private bool _lookedUp;
    private RenderTexture? _createdTarget;

    /// <summary>The camera that draws the model: the first among the stage's children, looked up on first use.</summary>
    public Camera? heroCamera
    {
        get
        {
            if (!_lookedUp || _heroCamera is { IsDestroyed: true })
            {
                _lookedUp = true;
                _heroCamera = GetComponentInChildren<Camera>(true);
            }
            return _heroCamera is { IsDestroyed: false } c ? c : null;
        }
    }

    protected override void Awake()
    {
        var cam = heroCamera;
        if (cam is null) return;
        cam.nearClipPlane = cameraNearClippingPlanes;
        cam.farClipPlane = cameraFarClippingPlanes;
        if (cam.targetTexture is not null) return;
        if (isTextureSizeByScreenSize)
        {
            texture_width = Screen.width;
            texture_height = Screen.height;
        }
        var rt = RenderTexture.GetTemporary(Math.Max(1, texture_width), Math.Max(1, texture_height), depthBuffer, RenderTextureFormat.Default, 4);
        rt.filterMode = FilterMode.Bilinear;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.targetTexture = rt;
        cam.pixelRect = new Rect(0f, 0f, rt.width, rt.height);
        _createdTarget = rt;
    }

    protected override void Start() => UpdateShowTexture(showTexture);

    public void UpdateShowTexture(UITexture? texture)
    {
        if (texture is not null) showTexture = texture;
        var shown = showTexture;
        if (shown is null || shown.IsDestroyed) return;
        Texture2D? picture = heroCamera?.targetTexture?.displayTexture;
        if (isUseMarkMat)
        {
            if (shown.material is Material m) m.SetTexture("_MainTex", heroCamera?.targetTexture);
        }
        else shown.mainTexture = picture;
    }

    protected override void OnDestroy()
    {
        var rt = _createdTarget;
        _createdTarget = null;
        // Only the picture this stage took is given back; a target set in the scene belongs to the scene.
        if (rt is not null)
        {
            if (_heroCamera is { IsDestroyed: false } cam && ReferenceEquals(cam.targetTexture, rt)) cam.targetTexture = null;
            if (showTexture is { IsDestroyed: false, material: Material m } && ReferenceEquals(m.GetTexture("_MainTex"), rt)) m.SetTexture("_MainTex", null);
            RenderTexture.ReleaseTemporary(rt);
        }
        if (showTexture is { IsDestroyed: false } shown) shown.mainTexture = null;
    }

    /// <summary>The class-level values a fresh run starts from.</summary>
    internal static void ResetShared()
    {
        index = 0;
        s_initPos = DefaultInitPos;
    }
}
