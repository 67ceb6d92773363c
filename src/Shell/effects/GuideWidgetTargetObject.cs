using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Marks one of the tutorial guide's targets: the object and its descendants move to the "UIGuide"
/// layer, which the guide's own camera draws over the dimmed interface and takes touches for, and
/// the nearest scroll view (the object or up to four ancestors) is frozen so the guided list cannot
/// scroll away. Removing the marker gives every object its own layer and the scroll view its state.
/// </summary>
public sealed class GuideWidgetTargetObject : MonoBehaviour
{
    public const string TargetLayerName = ShellLayers.UIGuide;

    /// <summary>How many ancestors above the object are searched for a scroll view.</summary>
    private const int ScrollViewSearchDepth = 4;

    public Transform? cachedTransform;

    /// <summary>The frozen scroll view and whether it was enabled before the guide froze it.</summary>
    public KeyValuePair<UIScrollView, bool>? scrollViewKeyPair;

    /// <summary>The object's own layer before it was marked.</summary>
    public int layer;

    public int targetLayer;

    public Vector3 pos;
    public Vector3 localPos;

    // The objects this marker moved, so each one gets its own layer back (descendants can differ).
    private readonly HashSet<GameObject> _claimed = new();

    private static GuideClaims Claims => ShellRuntime.current.guideClaims;

    protected override void Awake()
    {
        cachedTransform = transform;
        targetLayer = ShellLayers.NameToLayer(TargetLayerName);
        var claims = Claims;
        Transform? t = cachedTransform;
        for (int up = 0; up <= ScrollViewSearchDepth && t is not null; up++, t = t.parent)
        {
            if (t.GetComponent<UIScrollView>() is not { } sv) continue;
            scrollViewKeyPair = new KeyValuePair<UIScrollView, bool>(sv, claims.WasEnabled(sv));
            claims.FreezeScrollView(sv);
            break;
        }
        layer = claims.OriginalLayer(gameObject);
        MoveToTargetLayer();
    }

    protected override void Update()
    {
        if (scrollViewKeyPair is { } pair && !pair.Key.IsDestroyed && pair.Key.enabled) pair.Key.enabled = false;
        if (gameObject.layer != targetLayer) MoveToTargetLayer();
    }

    protected override void OnDestroy()
    {
        var claims = Claims;
        if (scrollViewKeyPair is { } pair) claims.ReleaseScrollView(pair.Key);
        scrollViewKeyPair = null;
        foreach (var go in _claimed) claims.ReleaseLayer(go);
        _claimed.Clear();
    }

    private void MoveToTargetLayer()
    {
        if (targetLayer < 0) return;
        var claims = Claims;
        Visit(cachedTransform ?? transform);

        void Visit(Transform t)
        {
            var go = t.gameObject;
            if (_claimed.Add(go)) claims.ClaimLayer(go);
            go.layer = targetLayer;
            for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i));
        }
    }
}
