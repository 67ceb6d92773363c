namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Tells a script when the object's renderer comes into some camera's view (true) and when it has
/// left every camera's view (false), as the last drawn frame saw it.
/// </summary>
public sealed class ModelBecameVisibleCtr : MonoBehaviour
{
    public Action<bool>? OnVisible;

    private Renderer? _renderer;
    private bool _visible;

    protected override void Update()
    {
        if (_renderer is null || _renderer.IsDestroyed) _renderer = GetComponent<Renderer>();
        if (_renderer is null) return;
        bool now = _renderer.isVisible && _renderer.isActiveAndEnabled;
        if (now == _visible) return;
        _visible = now;
        OnVisible?.Invoke(now);
    }

    protected override void OnDestroy() => OnVisible = null;
}
