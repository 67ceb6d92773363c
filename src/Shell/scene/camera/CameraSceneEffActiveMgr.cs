using System.Text;

namespace CoreScripts;

/// <summary>
/// Keeps ambient effect objects switched on only while their bounds are inside the deciding
/// camera's view. The scripts register objects in numbered groups and run the visibility pass of
/// one group at a time; an object's active state changes only when the answer changes.
/// </summary>
public sealed class CameraSceneEffActiveMgr
{
    /// <summary>The group whose objects are turned to their yaw each time they come into view.</summary>
    public const int TurnedGroup = 2;

    public static int maxActive = 512;

    private static Camera? _cameraer;
    private static readonly Plane[] planes = new Plane[6];
    private static readonly List<GameObject> _gos = new(512);
    private static readonly List<SceneEffActiveInfo> _actives = new(512);

    public static Camera? camera => _cameraer;

    public static int count => _actives.Count;

    /// <summary>The engine's main camera unless one is set; failing that, the last camera that clears to the sky box.</summary>
    public static void InitScene()
    {
        if (_cameraer is { IsDestroyed: false }) return;
        _cameraer = Camera.main;
        if (_cameraer is not null) return;
        foreach (var c in Camera.allCameras)
            if (c.clearFlags == CameraClearFlags.Skybox) _cameraer = c;
    }

    public static void SetCamera(Camera? camera) => _cameraer = camera;

    public static void AddActive(GameObject? go, int type, bool canMove, float fParam)
    {
        if (go is null || go.IsDestroyed) return;
        if (_gos.Contains(go))
        {
            GLogger.LogError("AddActive Exists, go={0}", go);
            return;
        }
        if (_gos.Count >= maxActive)
        {
            GLogger.LogError("AddActive max,outprintGos={0}", Summary());
            return;
        }
        Add(go, type, canMove, fParam);
    }

    /// <summary>Registers a list of objects from its last entry to its first; a duplicate stops the rest.</summary>
    public static void AddActives(IReadOnlyList<GameObject?>? gos, int type, bool canMove)
    {
        if (gos is null) return;
        for (int i = gos.Count - 1; i >= 0; i--)
        {
            var go = gos[i];
            if (go is null || go.IsDestroyed) continue;
            if (_gos.Contains(go))
            {
                GLogger.LogError("AddActives Exists, go={0}", go);
                break;
            }
            Add(go, type, canMove, 0f);
        }
        if (_gos.Count > maxActive) GLogger.LogError("AddActives max,outprintGos={0}", Summary());
    }

    public static void RemoveActive(GameObject? go)
    {
        if (go is null) return;
        int at = _gos.LastIndexOf(go);
        if (at >= 0) RemoveAt(at);
    }

    /// <summary>Switches a group's pass on or off and shows or hides its objects accordingly.</summary>
    public static void EnableType(int type, bool val)
    {
        for (int i = _actives.Count - 1; i >= 0; i--)
        {
            var info = _actives[i];
            if (info.type != type) continue;
            if (info.go is not { IsDestroyed: false } go)
            {
                RemoveAt(i);
                continue;
            }
            info.enable = val;
            go.SetActive(val);
        }
    }

    /// <summary>
    /// The visibility pass of one group: each live, enabled entry is tested against the camera's
    /// view once and switched only when the answer differs from its object's own active flag.
    /// </summary>
    public static void Update(int type)
    {
        if (_cameraer is not { IsDestroyed: false } cam) return;
        GeometryUtility.CalculateFrustumPlanes(cam, planes);
        for (int i = _actives.Count - 1; i >= 0; i--)
        {
            var info = _actives[i];
            if (info.type != type || !info.enable) continue;
            if (info.go is not { IsDestroyed: false } go)
            {
                RemoveAt(i);
                continue;
            }
            if (info.canMove && info.trf is { IsDestroyed: false } trf) info.bounds.center = trf.position;
            bool inView = GeometryUtility.TestPlanesAABB(planes, info.bounds);
            if (inView == go.activeSelf) continue;
            go.SetActive(inView);
            if (inView && type == TurnedGroup) go.transform.rotation = Quaternion.Euler(0f, info.fParam, 0f);
        }
    }

    /// <summary>Whether an object's bounds are inside the camera's view; false (logged) before a camera is known.</summary>
    public static bool IsEffInView(GameObject? go)
    {
        if (_cameraer is not { IsDestroyed: false } cam)
        {
            GLogger.LogError("特效管理场景相机还未初始化");
            return false;
        }
        if (go is null || go.IsDestroyed) return false;
        GeometryUtility.CalculateFrustumPlanes(cam, planes);
        return GeometryUtility.TestPlanesAABB(planes, GetBounds(go));
    }

    public static bool IsEffInView(Transform? trf) => IsEffInView(trf is { IsDestroyed: false } ? trf.gameObject : null);

    public static void Clear()
    {
        _cameraer = null;
        foreach (var info in _actives) ObjectPool.ReturnInstance(info);
        _actives.Clear();
        _gos.Clear();
    }

    /// <summary>
    /// The renderer's bounds (the object's or its first child's) when they are not degenerate; else
    /// the box collider's box at the object's position, scaled; else a unit box at the object's position.
    /// </summary>
    public static Bounds GetBounds(GameObject go)
    {
        var r = go.GetComponent<Renderer>() ?? go.GetComponentInChildren<Renderer>(true);
        if (r is not null)
        {
            Bounds b = r.bounds;
            if (b.center != Vector3.zero && b.size != Vector3.zero) return b;
        }
        Transform t = go.transform;
        if (go.GetComponent<BoxCollider>() is { } box)
            return new Bounds(t.position + box.center, Vector3.Scale(box.size, t.lossyScale));
        return new Bounds(t.position, Vector3.one);
    }

    private static void Add(GameObject go, int type, bool canMove, float fParam)
    {
        var info = ObjectPool.GetInstance<SceneEffActiveInfo>();
        info.go = go;
        info.trf = canMove ? go.transform : null;
        info.type = type;
        info.enable = true;
        info.canMove = canMove;
        info.bounds = GetBounds(go);
        info.fParam = fParam;
        _gos.Add(go);
        _actives.Add(info);
    }

    private static void RemoveAt(int i)
    {
        var info = _actives[i];
        _actives.RemoveAt(i);
        _gos.RemoveAt(i);
        ObjectPool.ReturnInstance(info);
    }

    /// <summary>"name-count," per object name; a walk from the last registration to the first notes the names, listed in reverse.</summary>
    internal static string Summary()
    {
        var names = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = _gos.Count - 1; i >= 0; i--)
        {
            string n = _gos[i] is { IsDestroyed: false } g ? g.name : "null";
            if (counts.TryGetValue(n, out int c)) counts[n] = c + 1;
            else { counts[n] = 1; names.Add(n); }
        }
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) sb.Append(names[i]).Append('-').Append(counts[names[i]]).Append(',');
        return sb.ToString();
    }
}
