namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A scene-switch transition on the main camera: the picture blurs outward from a centre with a
/// strength that grows over <see cref="totleTime"/>, then holds still for the last 0.7 s; the
/// callback fires 0.2 s before the end. It runs until a script switches it off.
/// </summary>
public sealed class CameraRadialBlurEffect : ImageEffectBase
{
    /// <summary>Before the end by this much the picture stops changing.</summary>
    public const float HoldBeforeEnd = 0.7f;

    /// <summary>Before the end by this much the callback fires.</summary>
    public const float CallbackBeforeEnd = 0.2f;

    public float blurFactor = 1f;
    public float curFactor;
    public float totleTime = 1f;
    public float factorSpeed = 0.15f;
    public float curTime;
    public Vector2 blurCenter = new(0.5f, 0.5f);

    private Action? _callbackFunc;

    /// <summary>The last blurred picture, in a target of this effect's own (the engine reuses the frame's outputs).</summary>
    private RenderTexture? _lastDestination;
    private bool _holding;

    /// <summary>Whether a blurred picture is held for the frames that repeat it.</summary>
    public bool hasHeldPicture => _holding;

    protected override void Awake()
    {
        if (shader is null) shader = ScreenEffectShaders.Find(ScreenEffectShaders.RadialBlur);
    }

    protected override void OnEnable()
    {
        // A new run must not start by repeating the previous run's last picture.
        _holding = false;
    }

    public void SetEnable(bool enable, Action? callbackFunc)
    {
        if (enable)
        {
            curFactor = 0f;
            curTime = 0f;
            _callbackFunc = callbackFunc;
        }
        enabled = enable;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        curTime += dt;
        if (curFactor < blurFactor && curTime < totleTime) curFactor += dt * factorSpeed;
        if (curTime >= totleTime - CallbackBeforeEnd && _callbackFunc is { } cb)
        {
            _callbackFunc = null;
            cb();
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetFloat("_BlurFactor", curFactor);
        mat.SetVector("_BlurCenter", new Vector4(blurCenter.x, blurCenter.y, 0f, 0f));
        if (curTime >= totleTime - HoldBeforeEnd && _holding && _lastDestination is { IsDestroyed: false } held)
        {
            Graphics.Blit(held, destination);
            return;
        }
        if (_lastDestination is not { IsDestroyed: false } || _lastDestination.width != destination.width || _lastDestination.height != destination.height)
        {
            if (_lastDestination is { IsDestroyed: false }) DestroyImmediate(_lastDestination);
            _lastDestination = new RenderTexture(destination.width, destination.height, 0) { name = "CameraRadialBlurEffect held", hideFlags = HideFlags.HideAndDontSave };
        }
        Graphics.Blit(source, _lastDestination, mat, 0);
        _holding = true;
        Graphics.Blit(_lastDestination, destination);
    }

    protected override void OnDestroy()
    {
        if (_lastDestination is { IsDestroyed: false }) DestroyImmediate(_lastDestination);
        _lastDestination = null;
    }
}
