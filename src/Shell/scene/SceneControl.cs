using System.Collections;
using CoreScripts;
using Lanternfolk.Engine.UI;

namespace SceneLib;

/// <summary>
/// Lives beside the cameras: gives the scripts the main camera, the 2D UI camera and the UI
/// containers for floating names, damage numbers, drops and bubbles, and switches for touch input,
/// camera drawing, the sky box and a quick camera placement. A new one replaces the old one.
/// </summary>
public sealed class SceneControl : MonoBehaviour
{
    /// <summary>The tag that marks the 2D UI camera.</summary>
    public const string UICamera2D = "UICamera2D";

    /// <summary>The scene's control, kept by the shell runtime (a fresh runtime has none).</summary>
    public static SceneControl? instance
    {
        get => ShellRuntime.exists ? ShellRuntime.current.sceneControl : null;
        private set
        {
            if (value is not null || ShellRuntime.exists) ShellRuntime.current.sceneControl = value;
        }
    }

    private static int _disableTimes;

    public Camera? mainCamera { get; private set; }
    public Camera? uiCamera2D { get; private set; }
    public GameObject? uiLayer2D { get; private set; }
    public GameObject? uiLayer2DTop { get; private set; }
    public GameObject? uiHurtNumParent { get; private set; }
    public GameObject? uiHurtNumParentHD { get; private set; }
    public GameObject? uiDropParent { get; private set; }
    public GameObject? uiNameParent { get; private set; }
    public GameObject? uiBubbleParent { get; private set; }

    public int uiCameraMask;
    public int mainMask;

    private Skybox? _skybox;
    private UICamera? _eventSystem;
    private string _skyBoxPath = "";

    /// <summary>How many callers have switched touch input off.</summary>
    public static int disableTimes => _disableTimes;

    /// <summary>
    /// True while any caller keeps touch off. Writing true adds a caller, false removes one (never
    /// below none); the UI input then runs exactly when no caller is left.
    /// </summary>
    public static bool disableTouch
    {
        get => _disableTimes > 0;
        set
        {
            if (value) _disableTimes++;
            else if (_disableTimes > 0) _disableTimes--;
            if (instance?._eventSystem is { IsDestroyed: false } input) input.enabled = _disableTimes == 0;
        }
    }

    /// <summary>Forgets every caller; the UI input keeps its state until the next write of <see cref="disableTouch"/>.</summary>
    public static void ResetDisableTouch() => _disableTimes = 0;

    /// <summary>The sky box on the main camera, looked up on first use.</summary>
    public Skybox? skybox
    {
        get
        {
            if (_skybox is null || _skybox.IsDestroyed)
                _skybox = mainCamera is { IsDestroyed: false } cam ? cam.GetComponent<Skybox>() : null;
            return _skybox;
        }
    }

    public string skyBoxPath => _skyBoxPath;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed) Destroy(instance);
        instance = this;
        mainCamera = Camera.main;
        if (mainCamera is not null && mainCamera.transform.parent is null) DontDestroyOnLoad(mainCamera.gameObject);
        foreach (var c in Camera.allCameras)
            if (c.gameObject.CompareTag(UICamera2D)) uiCamera2D = c;
        if (uiCamera2D is null) return;
        _eventSystem = uiCamera2D.GetComponent<UICamera>();
        var layer = uiCamera2D.transform.parent?.gameObject;
        uiLayer2D = layer;
        uiLayer2DTop = layer;
        if (layer is not null)
        {
            uiHurtNumParent = Child(layer, "HurtNumPanel");
            uiHurtNumParentHD = Child(layer, "HurtNumPanelHD");
            uiDropParent = Child(layer, "DropPanel");
            uiNameParent = Child(layer, "NamePanel");
            uiBubbleParent = Child(layer, "BubblePanel");
        }
        if (mainCamera is not null) uiCamera2D.rect = mainCamera.rect;
    }

    protected override void Start() => StartCoroutine(KeepUIRoot());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private IEnumerator KeepUIRoot()
    {
        yield return null;
        if (uiLayer2D is { IsDestroyed: false } layer && layer.GetComponent<UIRoot>() is { } root && root.transform.parent is null)
            DontDestroyOnLoad(root.gameObject);
    }

    private static GameObject? Child(GameObject parent, string name) => parent.transform.Find(name)?.gameObject;

    /// <summary>Stops both cameras drawing anything, keeping their masks for <see cref="RevertCamera"/>.</summary>
    public void ClearCamera()
    {
        if (uiCamera2D is { IsDestroyed: false } ui)
        {
            uiCameraMask = ui.cullingMask;
            ui.cullingMask = 0;
        }
        if (mainCamera is { IsDestroyed: false } main)
        {
            mainMask = main.cullingMask;
            main.cullingMask = 0;
        }
    }

    public void RevertCamera()
    {
        if (uiCamera2D is { IsDestroyed: false } ui) ui.cullingMask = uiCameraMask;
        if (mainCamera is { IsDestroyed: false } main) main.cullingMask = mainMask;
    }

    /// <summary>Switches the player's zoom and rotation control of the camera on or off.</summary>
    public static void EnableCameraOpreate(bool val) => CameraDefaultZoom.instance?.Enable(val);

    public void CameraResetDefault() => CameraDefaultZoom.instance?.CameraResetDefault();

    /// <summary>Gives the sky box the material at a resource path, returning the previous one to the resource manager.</summary>
    public void SetSkyBox(string? skyBoxPath)
    {
        var sky = skybox;
        if (!string.IsNullOrEmpty(_skyBoxPath))
        {
            ResourceManager.Recycle(_skyBoxPath);
            if (sky is not null) sky.material = null;
            _skyBoxPath = "";
        }
        _skyBoxPath = skyBoxPath ?? "";
        if (_skyBoxPath.Length == 0) return;
        var material = ResourceManager.GetMaterial(_skyBoxPath);
        if (sky is not null) sky.material = material;
    }

    public void SetSkyBoxEnable(bool enable)
    {
        if (skybox is { } sky) sky.enabled = enable;
    }

    /// <summary>
    /// Puts the main camera at the target raised by <paramref name="fPosOffsetY"/>, turned to
    /// (<paramref name="fAngleX"/>, <paramref name="fAngleY"/>, 0) degrees, then
    /// <paramref name="fDistance"/> back along its view.
    /// </summary>
    public static void SetMainCameraLookatTarget(Transform? target, float fPosOffsetY, float fAngleX, float fAngleY, float fDistance)
    {
        if (target is null || target.IsDestroyed || instance?.mainCamera is not { IsDestroyed: false } cam) return;
        Transform t = cam.transform;
        t.SetPositionAndRotation(target.position + new Vector3(0f, fPosOffsetY, 0f), Quaternion.Euler(fAngleX, fAngleY, 0f));
        t.position -= t.forward * fDistance;
    }
}
