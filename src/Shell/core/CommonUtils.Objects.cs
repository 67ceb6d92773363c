using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// One-call scene-object conveniences for scripts: plain numbers in, no vector objects made. A missing
/// object makes each do nothing (or answer false, 0, null or a zero vector).
/// </summary>
public static partial class CommonUtils
{
    public static GameObject? Child(GameObject? go, string path) => go ? go!.transform.Find(path)?.gameObject : null;

    public static GameObject? Peer(GameObject? go, string path) => go && go!.transform.parent is { } p ? p.Find(path)?.gameObject : null;

    public static void SetParent(GameObject? go, GameObject? parent) => SetParent(go, parent, true, true, true);

    public static void SetParent(GameObject? go, GameObject? parent, bool resetPos, bool resetScale, bool resetRot)
    {
        if (!go) return;
        var t = go!.transform;
        t.SetParent(parent ? parent!.transform : null, false);
        if (resetPos) t.localPosition = Vector3.zero;
        if (resetScale) t.localScale = Vector3.one;
        if (resetRot) t.localRotation = Quaternion.identity;
    }

    public static void ClearChild(GameObject? go)
    {
        if (!go) return;
        var t = go!.transform;
        for (int i = t.childCount - 1; i >= 0; i--) Engine.Objects.Object.Destroy(t.GetChild(i).gameObject);
    }

    public static void SetActive(GameObject? go, bool active) { if (go) go!.SetActive(active); }

    public static bool ActiveSelf(GameObject? go) => go && go!.activeSelf;

    public static bool ActiveSelfInHierarchy(GameObject? go) => go && go!.activeInHierarchy;

    public static void SetChildActive(GameObject? go, bool active, bool isOnlyChildren)
    {
        if (!go) return;
        var t = go!.transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(active);
        if (!isOnlyChildren) go.SetActive(active);
    }

    public static void SetObjectName(GameObject? go, string name) { if (go) go!.name = name ?? ""; }

    /// <summary>
    /// Name of the root object above what a ray struck; none when the hit was a bare physics shape
    /// with no scene object, or that object is gone.
    /// </summary>
    public static string? GetRaycastHitTransformRootName(RaycastHit hit) => hit.transform?.root.name;

    public static GameObject? GetChildByIndex(GameObject? go, int index)
        => go && index >= 0 && index < go!.transform.childCount ? go.transform.GetChild(index).gameObject : null;

    public static Component? GetComponent(GameObject? go, string typeName) => ScriptTypes.Get(go, typeName);

    public static bool HasComponent(GameObject? go, string typeName) => ScriptTypes.Get(go, typeName) is not null;

    public static Component? GetComponentFromParent(GameObject? go, string typeName)
        => go && go!.transform.parent is { } p ? ScriptTypes.Get(p.gameObject, typeName) : null;

    public static void SetLocalScale(GameObject? go, float x, float y, float z) { if (go) go!.transform.localScale = new Vector3(x, y, z); }

    /// <summary>Makes the object's world scale (x, y, z); an axis whose world scale is 0 gets local scale 0.</summary>
    public static void SetScale(GameObject? go, float x, float y, float z)
    {
        if (!go) return;
        var t = go!.transform;
        Vector3 w = t.lossyScale, l = t.localScale;
        t.localScale = new Vector3(w.x != 0 ? l.x * x / w.x : 0, w.y != 0 ? l.y * y / w.y : 0, w.z != 0 ? l.z * z / w.z : 0);
    }

    public static void SetPos(GameObject? go, float x, float y, float z) { if (go) go!.transform.position = new Vector3(x, y, z); }

    public static void SetLocalPos(GameObject? go, float x, float y, float z) { if (go) go!.transform.localPosition = new Vector3(x, y, z); }

    /// <summary>Replaces only the selected components (<see cref="SET_X"/> … <see cref="SET_YZ"/>) of the world position.</summary>
    public static void SetPos(GameObject? go, float x, float y, float z, int iSetType)
    {
        if (go) go!.transform.position = Select(go.transform.position, x, y, z, iSetType);
    }

    public static void SetLocalPos(GameObject? go, float x, float y, float z, int iSetType)
    {
        if (go) go!.transform.localPosition = Select(go.transform.localPosition, x, y, z, iSetType);
    }

    private static Vector3 Select(Vector3 p, float x, float y, float z, int type)
    {
        switch (type)
        {
            case SET_X: p.x = x; break;
            case SET_Y: p.y = y; break;
            case SET_Z: p.z = z; break;
            case SET_XY: p.x = x; p.y = y; break;
            case SET_XZ: p.x = x; p.z = z; break;
            case SET_YZ: p.y = y; p.z = z; break;
        }
        return p;
    }

    public static void SetRotation(GameObject? go, float x, float y, float z) { if (go) go!.transform.rotation = Quaternion.Euler(x, y, z); }

    public static void SetLocalRotation(GameObject? go, float x, float y, float z) { if (go) go!.transform.localRotation = Quaternion.Euler(x, y, z); }

    public static void SetPositionAndRotation(GameObject? go, float px, float py, float pz, float qx, float qy, float qz, float qw)
    {
        if (go) go!.transform.SetPositionAndRotation(new Vector3(px, py, pz), new Quaternion(qx, qy, qz, qw));
    }

    public static void Translate(GameObject? go, float x, float y, float z) { if (go) go!.transform.Translate(x, y, z); }

    public static void TranslateBack(GameObject? go, float fDistance) { if (go) go!.transform.Translate(0, 0, -fDistance); }

    public static float GetDistanceSqrtByPosition(GameObject? go, float x, float y, float z)
        => go ? Vector3.Distance(go!.transform.position, new Vector3(x, y, z)) : 0f;

    public static float GetDistanceSquareByPosition(GameObject? go, float x, float y, float z)
        => go ? (go!.transform.position - new Vector3(x, y, z)).sqrMagnitude : 0f;

    public static void SetLayer(GameObject? go, int layer) { if (go) go!.layer = layer; }

    public static void RecursiveSetLayer(GameObject? go, int layer)
    {
        if (!go) return;
        go!.layer = layer;
        foreach (var c in go.transform) RecursiveSetLayer(c.gameObject, layer);
    }

    public static void SetTag(GameObject? go, string tag)
    {
        if (!go) return;
        go!.tag = tag;
        foreach (var c in go.transform) SetTag(c.gameObject, tag);
    }

    public static void SetColliderEnable(GameObject? go, bool enable)
    {
        if (go && go!.GetComponent<Collider>() is { } c) c.enabled = enable;
    }

    public static void SetBoxColliderSize(GameObject? go, float x, float y, float z)
    {
        if (go && go!.GetComponent<BoxCollider>() is { } b) b.size = new Vector3(x, y, z);
    }

    public static void SetBoxColliderCenter(GameObject? go, float x, float y, float z)
    {
        if (go && go!.GetComponent<BoxCollider>() is { } b) b.center = new Vector3(x, y, z);
    }

    public static Vector3 RotateAround(float angle, Vector3 target, Vector3 axis, Vector3 endVector)
        => target + Quaternion.AngleAxis(angle, axis) * (endVector - target);

    public static AvatarMgr? GetAvatarMgrComponent(GameObject? go) => go ? go!.GetComponent<AvatarMgr>() : null;

    public static AvatarMgr? AddAvatarMgrComponent(GameObject? go) => go ? go!.AddComponent<AvatarMgr>() : null;

    /// <summary>The object's skinned renderer, else that of its first child named like the object, else none.</summary>
    public static SkinnedMeshRenderer? GetRoleMainSkinMeshRender(GameObject? go)
    {
        if (!go) return null;
        if (go!.GetComponent<SkinnedMeshRenderer>() is { } own) return own;
        foreach (Transform child in go.transform)
            if (child.name == go.name) return child.GetComponent<SkinnedMeshRenderer>();
        return null;
    }

    /// <summary>Length in seconds of the clip playing on a layer; a state plays one clip, so only index 0 has one.</summary>
    public static float GetCurrentAnimatorClipLength(Animator? animator, int layerIndex, int clipIndex)
    {
        if (!animator || layerIndex != 0 || clipIndex != 0) return 0f;
        return animator!.currentClip?.length ?? 0f;
    }

    /// <summary>Enables the animator, settles it, and moves to the state at once (the fade time is accepted, not blended).</summary>
    public static void ReplayAnimator(Animator? animator, string stateName, float duration = 0f, int layer = 0, float normalizedTime = 0f)
    {
        if (!animator) return;
        animator!.enabled = true;
        animator.Advance(0f);
        animator.Play(stateName, layer, normalizedTime);
    }

    /// <summary>The callers of these depend on layers the engine does not have (2D skeletal animation, bundles handed to scripts).</summary>
    internal static NotSupportedException NotBuilt(string what) => new(what + " is not built yet");
}
