using Lanternfolk.Engine.UI;
namespace Lanternfolk.Shell.Effects;

/// <summary>
/// What the guide's target markers have taken from the interface: each object's own layer and each
/// frozen scroll view's enabled state, counted per claimant. Targets can overlap (a target inside
/// another, two targets in one list), so the first claim remembers the original and only the last
/// release gives it back.
/// </summary>
public sealed class GuideClaims
{
    private readonly Dictionary<GameObject, (int count, int layer)> _layers = new();
    private readonly Dictionary<UIScrollView, (int count, bool enabled)> _scrollViews = new();

    /// <summary>Claims <paramref name="go"/>'s layer; the first claim remembers the layer it has now.</summary>
    public void ClaimLayer(GameObject go)
    {
        _layers[go] = _layers.TryGetValue(go, out var c) ? (c.count + 1, c.layer) : (1, go.layer);
    }

    /// <summary>Drops one claim; on the last one the object gets its remembered layer back.</summary>
    public void ReleaseLayer(GameObject go)
    {
        if (!_layers.TryGetValue(go, out var c)) return;
        if (c.count > 1) { _layers[go] = (c.count - 1, c.layer); return; }
        _layers.Remove(go);
        if (!go.IsDestroyed) go.layer = c.layer;
    }

    /// <summary>The layer an object had before any marker moved it, or its current one when none did.</summary>
    public int OriginalLayer(GameObject go) => _layers.TryGetValue(go, out var c) ? c.layer : go.layer;

    public void FreezeScrollView(UIScrollView sv)
    {
        _scrollViews[sv] = _scrollViews.TryGetValue(sv, out var c) ? (c.count + 1, c.enabled) : (1, sv.enabled);
        sv.enabled = false;
    }

    /// <summary>Drops one freeze; on the last one the scroll view gets its remembered state back.</summary>
    public void ReleaseScrollView(UIScrollView sv)
    {
        if (!_scrollViews.TryGetValue(sv, out var c)) return;
        if (c.count > 1) { _scrollViews[sv] = (c.count - 1, c.enabled); return; }
        _scrollViews.Remove(sv);
        if (!sv.IsDestroyed) sv.enabled = c.enabled;
    }

    /// <summary>Whether the scroll view was enabled before the first freeze.</summary>
    public bool WasEnabled(UIScrollView sv) => _scrollViews.TryGetValue(sv, out var c) ? c.enabled : sv.enabled;
}
