using System.Collections;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Renders one blurred picture of the scene into <see cref="_uiBlurRT"/>, which the interface shows
/// behind a window. A capture spans two frames: the main camera renders through the blur into the
/// target at once, keeps doing so for the next frame, then goes back to the screen and the callback
/// fires.
/// </summary>
public sealed class CameraUIBlurEffectCtr : MonoBehaviour
{
    public RenderTexture? _uiBlurRT;
    public IterativeBlurEffect? _blurEffect;
    public Rect _renderRect = new(0f, 0f, 1f, 1f);

    private Action? _callbackFunc;
    private bool _capturing;

    // What a capture under way changed, so it can be given back if the capture is cut off.
    private IterativeBlurEffect? _capturingBlur;
    private Camera? _capturingCamera;
    private Rect _savedRect;

    /// <summary>Whether a capture is under way.</summary>
    public bool capturing => _capturing;

    protected override void Awake() => _blurEffect ??= GetComponent<IterativeBlurEffect>();

    public void ScreenShot(Action? callbackFunc)
    {
        _callbackFunc = callbackFunc;
        // A capture under way keeps the camera on the target; a second one beside it would hand the
        // camera back to the screen a frame early and remember the first one's target as the view.
        if (_capturing) return;
        StartCoroutine(Capture());
    }

    /// <summary>Forgets the callback; a capture under way still ends and gives the camera back.</summary>
    public void StopScreenShot() => _callbackFunc = null;

    private IEnumerator Capture()
    {
        var blur = _blurEffect is { IsDestroyed: false } b ? b : GetComponent<IterativeBlurEffect>();
        var cam = GetComponent<Camera>() ?? Camera.main;
        if (blur is null || cam is null) yield break;
        _capturing = true;
        _capturingBlur = blur;
        _capturingCamera = cam;
        _savedRect = cam.rect;
        blur.enabled = true;
        cam.targetTexture = _uiBlurRT;
        cam.rect = _renderRect;
        cam.Render();
        yield return new WaitForEndOfFrame();
        yield return null;
        EndCapture();
        var cb = _callbackFunc;
        _callbackFunc = null;
        cb?.Invoke();
    }

    private void EndCapture()
    {
        if (_capturingBlur is { IsDestroyed: false } blur) blur.enabled = false;
        if (_capturingCamera is { IsDestroyed: false } cam)
        {
            cam.targetTexture = null;
            cam.rect = _savedRect;
        }
        _capturingBlur = null;
        _capturingCamera = null;
        _capturing = false;
    }

    // Deactivating the object ends the capture's routine: the camera must not stay on the target.
    protected override void OnDisable()
    {
        if (_capturing && !gameObject.activeInHierarchy) EndCapture();
    }

    protected override void OnDestroy()
    {
        if (_capturing) EndCapture();
    }
}
