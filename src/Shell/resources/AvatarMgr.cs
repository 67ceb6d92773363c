using System.Collections;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// Assembles a character from exchangeable skinned parts on one skeleton (their meshes combined into
/// one skinned mesh) and plays its animations through an override controller whose clips load on
/// demand from the character's animation folder. Override controllers and their clips are shared by
/// every character of a folder and counted per folder; folders in <see cref="stayAnimTypes"/> keep
/// theirs until <see cref="Clear()"/>. Main thread only.
/// </summary>
public sealed class AvatarMgr : MonoBehaviour
{
    /// <summary>Centre given to a box collider that came out oversized.</summary>
    public static Vector3 boxColliderCenter = new(0f, 1.5f, 0f);

    public static readonly Dictionary<string, OverrideCtlCacheInfo> _allControllers = new(StringComparer.Ordinal);
    public static readonly Dictionary<OverrideCtlCacheInfo, int> _allControllersCount = new();

    /// <summary>Animation folders whose clips survive ordinary clearing.</summary>
    public static List<string> stayAnimTypes = ["female_00", "male_00"];

    public const string pathFormat = "{0}/{1}";
    public const string pathFormatAim = "animations/{0}/animation/{1}";

    /// <summary>Called whenever the component is enabled.</summary>
    public Action? onEnable;

    public readonly List<SkinMeshInfo> _skmrInfos = new();
    public GameObject? _skeleton;
    public Transform[] _allChildTs = [];

    /// <summary>Bone list of the assembled mesh; a slot stays (null) for a bone name the skeleton lacks.</summary>
    public readonly List<Transform?> bones = new();

    public Mesh? newMesh;
    public Animator? _animator;
    public string? _animResDir;
    public OverrideCtlCacheInfo? _controllers;

    // Whether newMesh was combined here (and so is ours to destroy) rather than a part's own mesh.
    private bool _ownsNewMesh;
    private Coroutine? _pendingPlay;

    /// <summary>Makes the resource manager's teardown clear every folder's shared controllers.</summary>
    public static void InstallClearHook() => ResourceMgr.clearAvatars = Clear;

    protected override void OnEnable() => onEnable?.Invoke();

    protected override void OnDisable()
    {
        if (_pendingPlay is not null) StopCoroutine(_pendingPlay);
        _pendingPlay = null;
    }

    // ---- parts --------------------------------------------------------------------------------

    /// <summary>Remembers the skeleton and every transform below it, inactive ones included.</summary>
    public void SetSkeleton(GameObject? skeleton)
    {
        _skeleton = skeleton;
        _allChildTs = skeleton is null ? [] : skeleton.GetComponentsInChildren<Transform>(true);
    }

    /// <summary>Replaces the part called <paramref name="name"/> by the skinned part of <paramref name="prefab"/>.</summary>
    public void ChangeSkinnedMesh(string name, GameObject? prefab, bool generate)
    {
        RemoveSkinMeshInfo(name, false);
        if (prefab is not null)
        {
            var sk = prefab.GetComponent<SkinnedMeshRenderer>() ?? prefab.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (sk is null) GLogger.LogError("AvatarMgr.ChangeSkinnedMesh: no skinned renderer in " + prefab.name + " for part " + name);
            else AddSkinMeshInfo(name, sk);
        }
        if (generate) Generate();
    }

    /// <summary>
    /// Replaces the part called <paramref name="name"/> by the part template at resDir/prefabName,
    /// taken through the resource manager. The part's object only lends its mesh, materials and bone
    /// names, so it is kept switched off and handed back when the part is removed or the character ends.
    /// </summary>
    public bool ChangeSkinnedMesh(string name, string resDir, string prefabName, bool generate)
    {
        var part = ResourceMgr.Get(resDir, prefabName);
        if (part is null)
        {
            GLogger.LogError("AvatarMgr.ChangeSkinnedMesh: part " + resDir + "/" + prefabName + " for " + name + " did not load");
            RemoveSkinMeshInfo(name, generate);
            return false;
        }
        part.SetActive(false);
        ChangeSkinnedMesh(name, part, false);
        int added = _skmrInfos.FindLastIndex(p => p.skinMeshName == name);
        if (added >= 0 && ReferenceEquals(_skmrInfos[added].sk?.gameObject.transform.root.gameObject, part)) _skmrInfos[added].source = part;
        else ResourceMgr.Recycle(part);
        if (generate) Generate();
        return added >= 0;
    }

    private void AddSkinMeshInfo(string name, SkinnedMeshRenderer sk)
    {
        var partBones = sk.bones;
        var names = new string[partBones.Length];
        for (int i = 0; i < partBones.Length; i++) names[i] = partBones[i] is { IsDestroyed: false } b ? b.name : "";
        _skmrInfos.Add(new SkinMeshInfo { sk = sk, skinMeshName = name, mesh = sk.sharedMesh, materials = sk.sharedMaterials, bonesName = names });
    }

    /// <summary>Forgets the first part in slot <paramref name="name"/>; assembles again when asked.</summary>
    public void RemoveSkinMeshInfo(string name, bool generate)
    {
        int i = _skmrInfos.FindIndex(p => p.skinMeshName == name);
        if (i >= 0)
        {
            ReturnSource(_skmrInfos[i]);
            _skmrInfos.RemoveAt(i);
        }
        if (generate) Generate();
    }

    /// <summary>Builds the skeleton's skinned renderer from the parts: one part's mesh as it is, several combined by sub-mesh.</summary>
    public void Generate()
    {
        if (_skmrInfos.Count == 0) return;
        if (_skeleton is null) { GLogger.LogError("AvatarMgr.Generate: no skeleton on " + name); return; }
        var render = _skeleton.GetComponent<SkinnedMeshRenderer>() ?? _skeleton.AddComponent<SkinnedMeshRenderer>();
        bones.Clear();
        ReleaseNewMesh();
        if (_skmrInfos.Count == 1)
        {
            var part = _skmrInfos[0];
            CollectBones(part);
            newMesh = part.mesh;
            render.updateWhenOffscreen = true;
            render.sharedMaterials = part.materials;
            render.bones = bones.ToArray();
            render.sharedMesh = newMesh;
            return;
        }
        var materials = new List<Material?>();
        var combine = new List<CombineInstance>();
        foreach (var part in _skmrInfos)
        {
            materials.AddRange(part.materials);
            if (part.mesh is null) continue;
            // One combine entry per sub-mesh, each bringing the part's bind poses: the bone list repeats to match.
            for (int sub = 0; sub < part.mesh.subMeshCount; sub++)
            {
                combine.Add(new CombineInstance { mesh = part.mesh, subMeshIndex = sub });
                CollectBones(part);
            }
        }
        var mesh = new Mesh { name = _skeleton.name + " avatar" };
        mesh.CombineMeshes(combine.ToArray(), false, false);
        newMesh = mesh;
        _ownsNewMesh = true;
        render.updateWhenOffscreen = true;
        render.bones = bones.ToArray();
        render.sharedMesh = mesh;
        mesh.RecalculateBounds();
        render.sharedMaterials = materials.ToArray();
    }

    /// <summary>
    /// Appends, per bone name of the part, the first live transform below the skeleton of that name.
    /// A name without one keeps its slot (null), so the later bones still meet their bind poses.
    /// </summary>
    private void CollectBones(SkinMeshInfo part)
    {
        foreach (string boneName in part.bonesName)
        {
            Transform? found = null;
            foreach (var t in _allChildTs)
                if (t is { IsDestroyed: false } && t.name == boneName) { found = t; break; }
            if (found is null) GLogger.LogWarning("AvatarMgr: bone " + boneName + " of part " + part.skinMeshName + " is not in skeleton " + (_skeleton?.name ?? ""));
            bones.Add(found);
        }
    }

    private static void ReturnSource(SkinMeshInfo part)
    {
        if (part.source is { IsDestroyed: false } go) ResourceMgr.Recycle(go);
        part.source = null;
    }

    private void ReleaseNewMesh()
    {
        if (newMesh is not null && _ownsNewMesh && !newMesh.IsDestroyed)
        {
            newMesh.Clear();
            Object.Destroy(newMesh);
        }
        newMesh = null;
        _ownsNewMesh = false;
    }

    // ---- animation ----------------------------------------------------------------------------

    /// <summary>Binds the animator and the animation folder; only the first call has an effect.</summary>
    public void SetAnimation(Animator? animator, string? animResDir)
    {
        if (_animator is not null || _animResDir is not null) return;
        _animator = animator;
        _animResDir = animResDir;
        if (string.IsNullOrEmpty(animResDir)) return;
        if (_allControllers.TryGetValue(animResDir, out var shared))
        {
            _controllers = shared;
            _allControllersCount[shared] = _allControllersCount.GetValueOrDefault(shared) + 1;
        }
        else
        {
            _controllers = new OverrideCtlCacheInfo();
            _allControllers[animResDir] = _controllers;
            _allControllersCount[_controllers] = 1;
        }
    }

    /// <summary>Loads the clip and its linked clips ("&amp;"-separated, "stand" when none) and plays it on layer 0 from the start.</summary>
    public bool PlayAnimation(string name, string linkAni = "stand")
    {
        if (!PrepareController()) return false;
        if (!LoadClip(name)) return false;
        foreach (string link in (string.IsNullOrEmpty(linkAni) ? "stand" : linkAni).Split('&'))
            LoadClip(link);
        if (!BindController(name)) return false;
        if (_pendingPlay is not null) StopCoroutine(_pendingPlay);
        _pendingPlay = null;
        if (gameObject.activeInHierarchy) _pendingPlay = StartCoroutine(DeferredPlay(name));
        else _animator!.Play(name, 0, 0f);
        return true;
    }

    /// <summary>Loads a clip into the shared controller without playing it.</summary>
    public bool LoadAnimation(string name)
    {
        if (!PrepareController()) return false;
        if (!LoadClip(name)) return false;
        return BindController(name);
    }

    private bool PrepareController()
    {
        if (_controllers is null || _animator is null) return false;
        if (_controllers.overrideController is null)
        {
            _controllers.overrideController = new AnimatorOverrideController(_animator.runtimeAnimatorController);
            _controllers.animSet = new HashSet<string>(StringComparer.Ordinal);
        }
        return true;
    }

    private bool BindController(string name)
    {
        var ctl = _controllers?.overrideController;
        if (ctl is null || ctl.overridesCount == 0)
        {
            GLogger.LogError("overrideCtl == null , actName = " + name + ", roleName = " + gameObject.name);
            return false;
        }
        if (!ReferenceEquals(_animator!.runtimeAnimatorController, ctl))
        {
            _animator.runtimeAnimatorController = null;
            _animator.runtimeAnimatorController = ctl;
        }
        return true;
    }

    private bool LoadClip(string name)
    {
        var data = _controllers;
        if (string.IsNullOrEmpty(name) || data?.overrideController is null || data.animSet is null || _animResDir is null) return false;
        if (data.animSet.Contains(name)) return true;
        var clip = ResourceMgr.GetAnim(_animResDir, name);
        if (clip is null) return false;
        data.overrideController[name] = clip;
        data.animSet.Add(name);
        return true;
    }

    private IEnumerator DeferredPlay(string name)
    {
        if (!IsAniDoPlay(name)) yield return null;
        if (IsAniDoPlay(name)) _animator?.Play(name, 0, 0f);
        _pendingPlay = null;
    }

    /// <summary>Whether playing <paramref name="name"/> would change anything: false while it plays and loops.</summary>
    public bool IsAniDoPlay(string name)
    {
        if (_animator is null) return false;
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        return !(info.IsName(name) && info.loop);
    }

    public bool IsAniPlayimg(string name) => _animator is not null && _animator.GetCurrentAnimatorStateInfo(0).IsName(name);

    /// <summary>The current state's length in seconds; −1 when it loops or there is no animator.</summary>
    public float GetCurAniLength()
    {
        if (_animator is null) return -1f;
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        return info.loop ? -1f : info.length;
    }

    public float GetCurAniNormalizedTime() => _animator is null ? -1f : _animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

    // ---- shared controllers -------------------------------------------------------------------

    /// <summary>Adds a folder whose clips survive ordinary clearing (once).</summary>
    public static void AddStayAnim(string? stayAnim)
    {
        if (!string.IsNullOrEmpty(stayAnim) && !stayAnimTypes.Contains(stayAnim)) stayAnimTypes.Add(stayAnim);
    }

    /// <summary>Clears one folder's shared controller unless the folder stays.</summary>
    public static void Clear(string animResDir) =>
        Clear(animResDir, _allControllers.GetValueOrDefault(animResDir ?? ""), false);

    /// <summary>Clears every folder's shared controller (the resource manager's teardown).</summary>
    public static void Clear()
    {
        foreach (var (dir, data) in _allControllers.ToArray()) Clear(dir, data, true);
    }

    private static void Clear(string? animResDir, OverrideCtlCacheInfo? controllers, bool allClear)
    {
        if (string.IsNullOrEmpty(animResDir) || controllers?.animSet is null || !_allControllersCount.ContainsKey(controllers)) return;
        if (!allClear && stayAnimTypes.Contains(animResDir)) return;
        foreach (string clip in controllers.animSet) ResourceMgr.Recycle(string.Format(pathFormatAim, animResDir, clip));
        if (controllers.overrideController is not null) Object.Destroy(controllers.overrideController);
        controllers.overrideController = null;
        controllers.animSet.Clear();
        _allControllers.Remove(animResDir);
        _allControllersCount.Remove(controllers);
    }

    protected override void OnDestroy()
    {
        if (_controllers is not null && _animResDir is not null && _allControllersCount.TryGetValue(_controllers, out int users))
        {
            _allControllersCount[_controllers] = --users;
            if (users <= 0) Clear(_animResDir, _controllers, false);
        }
        foreach (var part in _skmrInfos) ReturnSource(part);
        _skmrInfos.Clear();
        bones.Clear();
        ReleaseNewMesh();
        _skeleton = null;
        _allChildTs = [];
        _animator = null;
        _controllers = null;
        _animResDir = null;
        onEnable = null;
    }

    // ---- utilities ----------------------------------------------------------------------------

    /// <summary>
    /// The object's box collider; else, for a renderer with a size, a new one fitted to it (an
    /// oversized one, over 3 wide or deep, becomes 2×2×2 around <see cref="boxColliderCenter"/>).
    /// </summary>
    public static BoxCollider? InitBoxCollider(GameObject? go, Renderer? r)
    {
        if (go is null) return null;
        var existing = go.GetComponent<BoxCollider>();
        if (existing is not null) return existing;
        if (r is null || r.bounds.extents == Vector3.zero) return null;
        var box = go.AddComponent<BoxCollider>();
        box.FitTo(r);
        if (box.size.x > 3f || box.size.z > 3f)
        {
            box.size = new Vector3(2f, 2f, 2f);
            box.center = boxColliderCenter;
        }
        return box;
    }

    /// <summary>Empties a skinned renderer: no bones, no mesh, one empty material slot.</summary>
    public static void ResetSkinnedMeshRenderer(SkinnedMeshRenderer? render)
    {
        if (render is null) return;
        render.bones = [];
        render.sharedMesh = null;
        render.sharedMaterials = [null];
    }
}
