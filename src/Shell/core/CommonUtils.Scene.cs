using Lanternfolk.Engine.Networking;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Core;

/// <summary>Script bridges, loading, geometry and the toolkit conveniences of the utility library.</summary>
public static partial class CommonUtils
{
    private static readonly object?[] s_noArgs = [];

    /// <summary>Calls the script function module.func (every "(Clone)" removed from the name) with the arguments.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        string name = (module + "." + func).Replace("(Clone)", "", StringComparison.Ordinal);
        if (LuaClient.Instance?.State is not { IsClosed: false } state) return null;
        return state.CallGlobal(name, args ?? s_noArgs);
    }

    /// <summary>A click on the object calls the script function without arguments.</summary>
    public static void AddClick(GameObject? go, LuaFunctionRef? action)
    {
        if (!go || action is null) { action?.Dispose(); return; }
        UIEventListener.Get(go!).onClick = _ => action.Call();
    }

    /// <summary>
    /// Adds a component by type name. Only the component types registered for scripts are found,
    /// with or without the module prefix, so content cannot create arbitrary host types by name.
    /// </summary>
    public static Component? AddComponent(GameObject? go, string? assembly, string classname)
    {
        if (!go) return null;
        string name = string.IsNullOrEmpty(assembly) ? classname : assembly + "." + classname;
        return ScriptTypes.Resolve(name) is not null ? ScriptTypes.Add(go, name) : ScriptTypes.Add(go, classname);
    }

    /// <summary>The named object from the built-in resources, or null.</summary>
    public static ObjectTemplate? LoadPrefab(string name) => Engine.Assets.Resources.Load<ObjectTemplate>(name);

    /// <summary>
    /// A cut-scene: an instance of <paramref name="name"/> in <paramref name="dir"/> from the resource
    /// manager and the sequence player on it; null when either is missing (a missing player is logged).
    /// The scripts' third argument (a completion action) is not used.
    /// </summary>
    public static Engine.Timeline.PlayableDirector? LoadTimelinePrefeb(string? dir, string? name)
    {
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(name)) return null;
        Lanternfolk.Shell.Effects.EffectsComponentBinders.Register();
        var go = ResourceManager.Get(dir, name);
        if (go is null) return null;
        var player = go.GetComponent<Engine.Timeline.PlayableDirector>();
        if (player is null) GLogger.LogWarning("LoadTimelinePrefeb: '" + dir + "/" + name + "' has no sequence player");
        return player;
    }

    public static void GotoLoadingScene() => SceneManager.LoadScene("LoadingWait", LoadSceneMode.Single);

    /// <summary>The screen in UI units: the UI root's active height scaled to the screen's aspect, else pixels.</summary>
    public static Vector2 WidgetSize()
    {
        var root = UIRoot.list.Count > 0 ? UIRoot.list[0] : null;
        if (root is null || Screen.height <= 0) return new Vector2(Screen.width, Screen.height);
        float h = root.activeHeight;
        return new Vector2(MathF.Ceiling(h / Screen.height * Screen.width), MathF.Ceiling(h / Screen.height * Screen.height));
    }

    public static void SetParent(GameObject? go, GameObject? parent, bool resetPos) => SetParent(go, parent, resetPos, resetPos, resetPos);

    public static void SetParent(Transform? t, Transform? parent) => SetParent(t ? t!.gameObject : null, parent ? parent!.gameObject : null);

    public static void SetLocalPositionAndLocalRotation(GameObject? go, float px, float py, float pz, float ex, float ey, float ez)
    {
        if (go) go!.transform.SetLocalPositionAndRotation(new Vector3(px, py, pz), Quaternion.Euler(ex, ey, ez));
    }

    /// <summary>Copies the target's world Euler angles, zeroing each axis whose flag is off.</summary>
    public static void SetRotation(GameObject? go, GameObject? target, bool fSet_x, bool fSet_y, bool fSet_z)
    {
        if (!go || !target) return;
        var e = target!.transform.eulerAngles;
        go!.transform.eulerAngles = new Vector3(fSet_x ? e.x : 0, fSet_y ? e.y : 0, fSet_z ? e.z : 0);
    }

    /// <summary>Places the object at the target's local offset point, turned about y only to the target's yaw.</summary>
    public static void SetPosAndRotByTransformPointAndRot(GameObject? go, GameObject? target, float fOff_x, float fOff_y, float fOff_z)
    {
        if (!go || !target) return;
        var t = target!.transform;
        go!.transform.SetPositionAndRotation(t.TransformPoint(fOff_x, fOff_y, fOff_z), Quaternion.Euler(0, t.eulerAngles.y, 0));
    }

    public static float GetDistanceSqrtByLocalPosition(GameObject? go, float x, float y, float z)
        => go ? Vector3.Distance(go!.transform.localPosition, new Vector3(x, y, z)) : 0f;

    public static float GetDistanceSquareByLocalPosition(GameObject? go, float x, float y, float z)
        => go ? (go!.transform.localPosition - new Vector3(x, y, z)).sqrMagnitude : 0f;

    public static float GetDistanceSqrtByPosition(GameObject? a, GameObject? b)
        => a && b ? Vector3.Distance(a!.transform.position, b!.transform.position) : 0f;

    public static float GetDistanceSquareByPosition(GameObject? a, GameObject? b)
        => a && b ? (a!.transform.position - b!.transform.position).sqrMagnitude : 0f;

    public static Vector3 InverseTransformPoint(GameObject? go, float x, float y, float z)
        => go ? go!.transform.InverseTransformPoint(x, y, z) : Vector3.zero;

    public static Vector3 TransformPoint(GameObject? go, float x, float y, float z)
        => go ? go!.transform.TransformPoint(x, y, z) : Vector3.zero;

    public static void LookAtPoint(GameObject? go, float x, float y, float z) { if (go) go!.transform.LookAt(new Vector3(x, y, z)); }

    public static void LookAtPoint(GameObject? go, GameObject? target) { if (go && target) go!.transform.LookAt(target!.transform); }

    /// <summary>The last component in the list whose object name contains the text.</summary>
    public static Component? FindForSubName(Component?[]? list, string sub)
    {
        if (list is null) return null;
        Component? found = null;
        foreach (var c in list) if (c && c!.gameObject.name.Contains(sub, StringComparison.Ordinal)) found = c;
        return found;
    }

    public static void CopyBoxColliderValue(GameObject? from, GameObject? to)
    {
        if (from?.GetComponent<BoxCollider>() is { } a && to?.GetComponent<BoxCollider>() is { } b)
        {
            b.size = a.size;
            b.center = a.center;
        }
    }

    /// <summary>A ray from (x, 200, z) along the direction, at most 400 long: the hit height, or y − 999 on a miss.</summary>
    public static Vector3 SampleTerrainPosition(Vector3 pt, Vector3 direction, int layerMask)
        => Physics.Raycast(new Vector3(pt.x, 200f, pt.z), direction, out var hit, 400f, layerMask)
            ? new Vector3(pt.x, hit.point.y, pt.z)
            : new Vector3(pt.x, pt.y - 999f, pt.z);

    /// <summary>Starts the toolkit's position tween to the local position.</summary>
    public static void TweenLocalPos(GameObject? go, float duration, float x, float y, float z)
    {
        if (go) TweenPosition.Begin(go!, duration, new Vector3(x, y, z));
    }

    public static void SetSpinWithMouseTarget(GameObject? go, GameObject? target)
    {
        if (go?.GetComponent<UISpin>() is { } spin) spin.target = target ? target!.transform : null;
    }

    public static void SetCenterOnChildTarget(GameObject? go, GameObject? target)
    {
        if (go?.GetComponent<UICenterOnChild>() is { } c && target) c.CenterOn(target!.transform);
    }

    /// <summary>Whether the current touch is still over the object it pressed.</summary>
    public static bool IsCanInvokeOnClick(GameObject? go)
    {
        var t = UICamera.currentTouch;
        return go && t is not null && ReferenceEquals(t.pressed, go) && ReferenceEquals(t.current, go)
            && t.clickNotification != UICamera.ClickNotification.None;
    }

    /// <summary>The picture of a finished request (saved to the cache when asked), or null with the failure logged.</summary>
    public static Texture2D? DownLoadTexture(EngineWebRequest? request, string? path, bool isSave)
    {
        if (request is null) return null;
        if (request.isHttpError || request.isNetworkError)
        {
            GLogger.LogError("获取远程图片错误，path:" + path);
            return null;
        }
        if (!request.isDone || request.bytes is not { } bytes) return null;
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(bytes)) return null;
        if (isSave) SaveTexture(tex, path);
        return tex;
    }

    /// <summary>The cached picture as a new texture, or null when it is not cached.</summary>
    public static Texture2D? LoadLocalRemoteImage(string? path)
    {
        if (GetImgByte(path) is not { } bytes) return null;
        var tex = new Texture2D(1024, 1024);
        return tex.LoadImage(bytes) ? tex : null;
    }
}
