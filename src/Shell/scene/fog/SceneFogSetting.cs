namespace SceneLib;

/// <summary>
/// Region fog of a map scene. Sits on a root object with one <see cref="RegineFogSetting"/> and one
/// box collider per region below it. When the scripts report the hero, the first region holding the
/// hero sets the fog switch and distances at once, and the fog and background colours drift toward
/// the region's over the following physics steps; outside every region the scene's defaults apply.
/// </summary>
public sealed class SceneFogSetting : MonoBehaviour
{
    /// <summary>A region's fog, copied from its setting, with its collider's world box taken at start.</summary>
    public sealed class RegionFogInfo
    {
        public bool isOpenFog;
        public float fFogStartDistance;
        public float fFogEndDistance;
        public Color fogColor;
        public Color mainCameraBgColor;
        public Bounds bounds;

        public RegionFogInfo(RegineFogSetting setting, Bounds bounds)
        {
            isOpenFog = setting.isOpenFog;
            fFogStartDistance = setting.fFogStartDistance;
            fFogEndDistance = setting.fFogEndDistance;
            fogColor = setting.fogColor;
            mainCameraBgColor = setting.mainCameraBgColor;
            this.bounds = bounds;
        }
    }

    public static SceneFogSetting? instance { get; private set; }

    public bool isOpenFog = true;
    public float defaultFogStartDistance = 40f;
    public float defaultFogEndDistance = 100f;
    public Color defaultFogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color defaultMainCameraBgColor = new(0f, 0f, 0f, 1f);

    public Color curFogColor, targetFogColor;
    public Color curCameraBgColor, targetCameraBgColor;
    public Camera? mainCamera;

    /// <summary>Drift time constant in seconds: each step closes step / this of the remaining gap.</summary>
    public float fLerpTotalTime = 3f;

    public readonly List<RegionFogInfo> _kRegineFogInfoList = new();
    public int iCurRegionIndex = -1;

    protected override void Start()
    {
        mainCamera = Camera.main;
        curCameraBgColor = targetCameraBgColor = defaultMainCameraBgColor;
        curFogColor = targetFogColor = defaultFogColor;
        FogSettings.fogMode = FogMode.Linear;
        FogSettings.fogColor = defaultFogColor;
        instance = this;
        var boxes = GetComponentsInChildren<BoxCollider>();
        var settings = GetComponentsInChildren<RegineFogSetting>();
        // Paired by position; a setting without a collider of its own would borrow a wrong box, so it is left out.
        int n = Math.Min(boxes.Length, settings.Length);
        if (settings.Length != boxes.Length)
            GLogger.LogWarning("SceneFogSetting: {0} fog regions but {1} box colliders below {2}; only the first {3} are used",
                settings.Length, boxes.Length, name, n);
        for (int i = 0; i < n; i++) _kRegineFogInfoList.Add(new RegionFogInfo(settings[i], boxes[i].bounds));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Applies the fog of the region the hero stands in (the first one, where regions overlap).</summary>
    public static void UpdateRegionFog(Transform? heroTran)
    {
        if (instance is not { IsDestroyed: false } fog || heroTran is null || heroTran.IsDestroyed) return;
        fog.Apply(heroTran.position);
    }

    internal void Apply(Vector3 p)
    {
        int found = -1;
        for (int i = 0; i < _kRegineFogInfoList.Count; i++)
            if (Contains(_kRegineFogInfoList[i].bounds, p)) { found = i; break; }
        if (found < 0)
        {
            iCurRegionIndex = -1;
            Switch(isOpenFog, defaultFogStartDistance, defaultFogEndDistance, defaultFogColor, defaultMainCameraBgColor);
            return;
        }
        if (found == iCurRegionIndex) return;
        iCurRegionIndex = found;
        var r = _kRegineFogInfoList[found];
        Switch(r.isOpenFog, r.fFogStartDistance, r.fFogEndDistance, r.fogColor, r.mainCameraBgColor);
    }

    private void Switch(bool open, float start, float end, Color fogColor, Color bgColor)
    {
        FogSettings.fog = open;
        FogSettings.fogStartDistance = start;
        FogSettings.fogEndDistance = end;
        curFogColor = FogSettings.fogColor;
        targetFogColor = fogColor;
        if (mainCamera is { IsDestroyed: false } cam) curCameraBgColor = cam.backgroundColor;
        targetCameraBgColor = bgColor;
    }

    protected override void FixedUpdate() => Drift(Time.fixedDeltaTime);

    /// <summary>One drift step: both colours close dt / <see cref="fLerpTotalTime"/> of their gap (all of it when the time is not positive).</summary>
    internal void Drift(float dt)
    {
        float t = fLerpTotalTime > 0f ? dt / fLerpTotalTime : 1f;
        if (!Same(curFogColor, targetFogColor))
        {
            curFogColor = Color.Lerp(curFogColor, targetFogColor, t);
            FogSettings.fogColor = curFogColor;
        }
        if (mainCamera is { IsDestroyed: false } cam && !Same(curCameraBgColor, targetCameraBgColor))
        {
            curCameraBgColor = Color.Lerp(curCameraBgColor, targetCameraBgColor, t);
            // While a background drift runs the camera shows the fog colour, so the sky meets the fog.
            cam.backgroundColor = curFogColor;
        }
    }

    private static bool Contains(Bounds b, Vector3 p)
    {
        Vector3 min = b.min, max = b.max;
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    }

    /// <summary>The engine's approximate colour comparison: a tiny squared difference counts as equal.</summary>
    internal static bool Same(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944E-11f;
    }
}
