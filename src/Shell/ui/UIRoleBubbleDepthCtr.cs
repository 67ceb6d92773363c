/*
 * Turns the camera-to-character distance into a scale and widget depths, so nearer bubbles draw
 * over farther ones. FixedUpdate calls Refresh, which does nothing without a live role and camera
 * or while the depth step is unchanged. OnDisable drops the role, so SetRole must be called again
 * before the bubble's next use.
 */
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>Keeps a character's speech bubble sized and layered by distance, every physics step.</summary>
public sealed class UIRoleBubbleDepthCtr : MonoBehaviour
{
    public UILabel? uiLabel;
    public UISprite? uiSprite;
    public UISprite? uiSpriteBg;
    [NonSerialized] public Transform? trsMainCamera;
    [NonSerialized] public Transform? trsRole;
    public int iLabelDepth = 2;
    public int iSpriteDepth = 1;
    [NonSerialized] public int iLastDynamicDepth = -1;
    public Vector3 vec3ScaleOne = Vector3.one;
    public float fMinScale = 0.2f;
    public float fDefaultDepth = 160f;
    public float fMaxDepth = 300f;

    public void SetRole(Transform? tranRole) => trsRole = tranRole;

    protected override void Awake()
    {
        if (Camera.main is { } cam) trsMainCamera = cam.transform;
    }

    /// <summary>
    /// A distance gives no negative step, so -1 makes the next Refresh write everything again.
    /// </summary>
    protected override void OnEnable() => iLastDynamicDepth = -1;
    protected override void OnDisable() => trsRole = null;

    protected override void FixedUpdate() => Refresh();

    public void Refresh()
    {
        if (trsRole is null || trsRole.IsDestroyed || trsMainCamera is null || trsMainCamera.IsDestroyed) return;
        int d = RoleDistanceDepth.Depth(trsMainCamera.position, trsRole.position);
        if (d == iLastDynamicDepth) return;
        iLastDynamicDepth = d;
        // With the default fields, distance 31 gives step 310 and scale 1 + (0.2 - 1) * (310 -
        // 160) / 300 = 0.6; the label gets depth -308, its children -307 and the sprites -309.
        transform.localScale = vec3ScaleOne * RoleDistanceDepth.Scale(d, fMinScale, fDefaultDepth, fMaxDepth);
        if (uiLabel is { IsDestroyed: false } label)
        {
            label.depth = iLabelDepth - d;
            UIRoleNameDepthCtr.RaiseChildren(label);
        }
        if (uiSprite is { IsDestroyed: false } s) s.depth = iSpriteDepth - d;
        if (uiSpriteBg is { IsDestroyed: false } bg) bg.depth = iSpriteDepth - d;
    }
}
