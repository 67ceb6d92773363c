using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Keeps a character's head-up name board sized and layered by distance: it shrinks beyond a set
/// distance, and nearer characters' boards get higher depths so they draw over farther ones.
/// </summary>
public sealed class UIRoleNameDepthCtr : MonoBehaviour
{
    public UILabel?[] uiLabels = [];
    public UISpriteInfo?[] uiSprites = [];
    public UISprite? uiHighLayerSprite;
    public Transform? trsMainCamera;
    [NonSerialized] public Transform? trsRole;
    public int iLabelDepth = 5;
    public int iHighSpriteDepth = 1;
    public int iSpriteDepth;
    [NonSerialized] public int iLastDynamicDepth = -1;
    public Vector3 vec3ScaleOne = Vector3.one;
    public float fMinScale = 0.2f;
    public float fDefaultDepth = 160f;
    public float fMaxDepth = 300f;
    public float refreshTime = 0.3f;
    [NonSerialized] public float time;

    public void SetRole(Transform? tranRole) => trsRole = tranRole;
    public void SetCamera(Transform? tranCamera) => trsMainCamera = tranCamera;

    protected override void Awake()
    {
        if (trsMainCamera is null && Camera.main is { } cam) trsMainCamera = cam.transform;
    }

    protected override void OnEnable() => iLastDynamicDepth = -1;
    protected override void OnDisable() => trsRole = null;

    protected override void FixedUpdate()
    {
        time += Time.deltaTime;
        if (time < refreshTime) return;
        time = 0f;
        Refresh();
    }

    /// <summary>Re-sizes and re-layers the board now; nothing when the distance depth has not changed.</summary>
    public void Refresh()
    {
        if (trsRole is null || trsRole.IsDestroyed || trsMainCamera is null || trsMainCamera.IsDestroyed) return;
        int d = RoleDistanceDepth.Depth(trsMainCamera.position, trsRole.position);
        if (d == iLastDynamicDepth) return;
        iLastDynamicDepth = d;
        transform.localScale = vec3ScaleOne * RoleDistanceDepth.Scale(d, fMinScale, fDefaultDepth, fMaxDepth);
        foreach (var label in uiLabels)
        {
            if (label is null || label.IsDestroyed || !label.gameObject.activeInHierarchy) continue;
            label.depth = iLabelDepth - d;
            // Symbols laid over the text stay above it.
            if (label.GetComponent<WidgetSymbolLabel>() is not null) RaiseChildren(label);
        }
        foreach (var info in uiSprites)
            if (info?.uiSprite is { IsDestroyed: false } s && s.gameObject.activeInHierarchy) s.depth = info.defaultDepth + iSpriteDepth - d;
        if (uiHighLayerSprite is { IsDestroyed: false } high && high.gameObject.activeInHierarchy) high.depth = iHighSpriteDepth - d;
    }

    /// <summary>Every widget below the label draws just above it.</summary>
    internal static void RaiseChildren(UIWidget label)
    {
        foreach (var w in label.GetComponentsInChildren<UIWidget>(true))
            if (!ReferenceEquals(w, label)) w.depth = label.depth + 1;
    }
}
