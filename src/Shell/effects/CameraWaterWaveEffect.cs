namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Sends one circular ripple across the main camera's picture: the ripple's distance runs from 0 to
/// 1 over 1 / <see cref="waveSpeed"/> seconds, then the effect calls its callback and switches off.
/// </summary>
public sealed class CameraWaterWaveEffect : MonoBehaviour
{
    public Shader? shader;
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 8f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.4f;
    public float waveStartTime;

    private Action? _callbackFunc;
    private Material? _material;

    /// <summary>The ripple's material, made from <see cref="shader"/> on first use; none without a usable shader.</summary>
    public Material? _Material
    {
        get
        {
            if (_material is { IsDestroyed: false }) return _material;
            _material = null;
            if (shader is not { IsDestroyed: false } s || !s.isSupported) return null;
            _material = new Material(s) { hideFlags = HideFlags.DontSave };
            return _material;
        }
    }

    public void SetEnable(bool enable, Action? callbackFunc, float time)
    {
        if (enable)
        {
            _callbackFunc = callbackFunc;
            if (time != 0f) waveSpeed = 1f / time;
        }
        enabled = enable;
    }

    /// <summary>The ripple's end: the callback once, then off.</summary>
    public void DisEnable()
    {
        var cb = _callbackFunc;
        _callbackFunc = null;
        try { cb?.Invoke(); }
        finally { enabled = false; }
    }

    protected override void Awake()
    {
        if (shader is null) shader = ScreenEffectShaders.Find(ScreenEffectShaders.WaterWave);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = _Material;
        if (mat is null)
        {
            // Without a ripple the frame shows the scene as it is while the effect switches off.
            Graphics.Blit(source, destination);
            enabled = false;
            return;
        }
        mat.SetFloat("_curWaveDis", (Time.time - waveStartTime) * waveSpeed);
        Graphics.Blit(source, destination, mat, 0);
    }

    protected override void OnEnable()
    {
        var mat = _Material;
        if (mat is null) return;
        mat.SetFloat("_distanceFactor", distanceFactor);
        mat.SetFloat("_timeFactor", timeFactor);
        mat.SetFloat("_totalFactor", totalFactor);
        mat.SetFloat("_waveWidth", waveWidth);
        waveStartTime = Time.time;
        CancelInvoke(nameof(DisEnable));
        Invoke(nameof(DisEnable), 1f / waveSpeed);
    }

    protected override void OnDestroy()
    {
        if (_material is not null) DestroyImmediate(_material);
        _material = null;
    }

    protected override void OnDisable()
    {
        // Switched off before its end: the ripple did not finish, so nobody is told it did.
        _callbackFunc = null;
        CancelInvoke(nameof(DisEnable));
    }
}
