/*
 * Puts effect objects into the UI draw order, drives their particles and animators, and recolours
 * model materials. The immediate and the callback forms of GetUIEffect meet in SetUpEffect, which
 * activates the object, copies the parent's layer, registers it with EffectWidgetDepthSort and
 * then settles scale and panel mask. SetEffectOrder is the other route to draw order: it writes a
 * render queue straight onto the renderers' materials. The particle methods walk the whole
 * hierarchy, inactive objects included, while the colour methods share the breadth-first walk in
 * DescendantMaterials. Objects that are null or destroyed are skipped without an error.
 */
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.UI;

namespace CoreScripts.Utilities;

public partial class WidgetUtils
{
    /// <summary>Effects placed with <see cref="SetEffectByGo"/> draw above every UI queue.</summary>
    public const int TopEffectQueue = 4001;

    // ---- UI effects ----------------------------------------------------------------------------

    public static GameObject? GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, bool isNeedPanelMask, bool isForSkeleton) =>
        GetUIEffect(path, name, parent, widget, 1, isNeedPanelMask, isForSkeleton);

    /// <summary>
    /// The null scale makes SetUpEffect leave the local scale as it was loaded.
    /// </summary>
    public static GameObject? GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, int offset, bool isNeedPanelMask, bool isForSkeleton) =>
        SetUpEffect(ResourceManager.Get(path, name, parent), parent, widget, offset, isNeedPanelMask, isForSkeleton, null);

    /// <summary>
    /// The two factors replace the local scale and depth is set to 1, so 2 and 3 give (2, 3, 1).
    /// </summary>
    public static GameObject? GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, int offset, bool isNeedPanelMask, bool isForSkeleton, float scaleX, float scaleY) =>
        SetUpEffect(ResourceManager.Get(path, name, parent), parent, widget, offset, isNeedPanelMask, isForSkeleton, new Vector2(scaleX, scaleY));

    /// <summary>
    /// Returns nothing, because the object is handed over through the callback; the offset defaults
    /// to 1, as in the immediate form without an offset.
    /// </summary>
    public static void GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, bool isNeedPanelMask, bool isForSkeleton, LuaFunctionRef? callback) =>
        GetUIEffectAsync(path, name, parent, widget, 1, isNeedPanelMask, isForSkeleton, null, callback);

    public static void GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, int offset, bool isNeedPanelMask, bool isForSkeleton, LuaFunctionRef? callback) =>
        GetUIEffectAsync(path, name, parent, widget, offset, isNeedPanelMask, isForSkeleton, null, callback);

    public static void GetUIEffect(string path, string name, Transform? parent, UIWidget? widget, int offset, bool isNeedPanelMask, bool isForSkeleton, float scaleX, float scaleY, LuaFunctionRef? callback) =>
        GetUIEffectAsync(path, name, parent, widget, offset, isNeedPanelMask, isForSkeleton, new Vector2(scaleX, scaleY), callback);

    /// <summary>
    /// The callback is wrapped before the load is requested, and set-up runs before it is invoked,
    /// so the script receives an effect that is already placed. With no callback the effect is
    /// still loaded and set up.
    /// </summary>
    private static void GetUIEffectAsync(string path, string name, Transform? parent, UIWidget? widget, int offset,
        bool isNeedPanelMask, bool isForSkeleton, Vector2? scale, LuaFunctionRef? callback)
    {
        // A screen closed before the effect arrived has released its function: the effect goes back unpooled.
        var cb = callback is null ? null : ResourceManager.OneShot<GameObject>(callback, "GetAsync", go => ResourceManager.Recycle(go, false));
        // The parent or widget may be gone by the time this runs, so their state is checked on
        // arrival, inside SetUpEffect, and not when the load is requested.
        ResourceMgr.GetAsync(path, name, parent, go =>
        {
            var effect = SetUpEffect(go, parent, widget, offset, isNeedPanelMask, isForSkeleton, scale);
            cb?.Invoke(effect ?? go);
        });
    }

    /// <summary>
    /// Returns the object it was given on every path, so the result is null only when the load gave
    /// null.
    /// </summary>
    private static GameObject? SetUpEffect(GameObject? go, Transform? parent, UIWidget? widget, int offset, bool isNeedPanelMask, bool isForSkeleton, Vector2? scale)
    {
        // Without a live parent there is no layer to copy, so the object goes back as loaded: not
        // activated, sorted, scaled or masked.
        if (go is null || go.IsDestroyed || parent is null || parent.IsDestroyed) return go;
        go.SetActive(true);
        // Cameras choose what they draw by layer, so the descendants need the parent's layer as
        // much as the root does.
        SetLayerRecursively(go.transform, parent.gameObject.layer);
        EffectWidgetDepthSort.AddUIDepthSort(go, widget, offset, isNeedPanelMask, isForSkeleton);
        if (scale is { } s) go.transform.localScale = new Vector3(s.x, s.y, 1f);
        // The object may already carry a mask component. It is reused when a mask is wanted, which
        // avoids a second one, and destroyed when it is not.
        var mask = go.GetComponent<UIEffectMaskAdaption>();
        if (isNeedPanelMask)
        {
            mask ??= go.AddComponent<UIEffectMaskAdaption>();
            if (isForSkeleton) mask.isForSkeleton = true;
        }
        else if (mask is not null) Object.Destroy(mask);
        return go;
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>
    /// Passes no widget to sort against; the overload below names one.
    /// </summary>
    public static void AddEffectUIDepthSort(GameObject? go, int offset, bool isNeedPanelMask, bool isForSkeleton) =>
        EffectWidgetDepthSort.AddUIDepthSort(go, null, offset, isNeedPanelMask, isForSkeleton);

    public static void AddEffectUIDepthSort(GameObject? go, UIWidget? target, int offset, bool isNeedPanelMask, bool isForSkeleton) =>
        EffectWidgetDepthSort.AddUIDepthSort(go, target, offset, isNeedPanelMask, isForSkeleton);

    public static void SetEffectByGo(GameObject? go) => SetEffectOrder(go, TopEffectQueue);

    /// <summary>Every renderer's own material below the object draws at <paramref name="queue"/>.</summary>
    public static void SetEffectOrder(GameObject? go, int queue)
    {
        if (go is null || go.IsDestroyed) return;
        // Inactive renderers are included, so parts of the effect that are switched on later
        // already have the right queue.
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            if (RendererMaterials.Own(r) is { } m) m.renderQueue = queue;
    }

    public static void SetEffectOrder(GameObject? go, UIWidget? widget) => SetEffectOrder(go, widget, 1);

    /// <summary>Just above the widget's draw call, or, before it has drawn, above its panel's first queue.</summary>
    public static void SetEffectOrder(GameObject? go, UIWidget? widget, int offset)
    {
        // Without a widget there is nothing to be relative to, so the effect keeps its present
        // queue.
        if (widget is null || widget.IsDestroyed) return;
        int baseQueue;
        if (widget.drawCall is { } dc) baseQueue = dc.renderQueue;
        else if ((widget.panel ?? widget.GetComponentInParent<UIPanel>(true)) is { } panel) baseQueue = panel.startingRenderQueue;
        else baseQueue = 0;
        // A draw call at queue 3005 with offset 2 puts the effect at 3007.
        SetEffectOrder(go, baseQueue + offset);
    }

    // ---- particles -----------------------------------------------------------------------------

    /// <summary>
    /// Seconds the effect below plays: −1 when it never ends by itself (an animator, or a looping
    /// system that emits); else the longest delay + lifetime (or delay + duration when that is longer
    /// and the system emits continuously); 0 when nothing emits.
    /// </summary>
    public static float GetParticleSystemLength(Transform? t)
    {
        if (t is null || t.IsDestroyed) return 0f;
        // Tested before any particle system, so a single animator, even an inactive one, decides
        // the result.
        if (t.GetComponentsInChildren<Animator>(true).Length > 0) return -1f;
        float max = 0f;
        foreach (var ps in t.GetComponentsInChildren<ParticleSystem>(true))
        {
            // Comes before the loop test, so a looping system that emits nothing does not turn the
            // result into −1.
            if (!ps.emission.enabled) continue;
            var m = ps.main;
            if (m.loop) return -1f;
            // With delay 0.5, lifetime 2 and duration 5, a system without a continuous rate counts
            // 0.5 + 2 = 2.5 seconds, and one with a rate counts 0.5 + 5 = 5.5.
            float len = ps.emission.rateOverTime <= 0f
                ? m.startDelay + m.startLifetime
                : m.startDelay + Math.Max(m.duration, m.startLifetime);
            if (len > max) max = len;
        }
        return max;
    }

    /// <summary>
    /// Multiplies the systems by the object's world x scale and leaves the transform alone. The
    /// effect accumulates: at world scale 2, a second call makes the start size four times the
    /// first value.
    /// </summary>
    public static void ScaleParticleSystem(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        ScaleSystems(go, go.transform.lossyScale.x);
    }

    /// <summary>
    /// Takes a target scale, not a factor. From local x 2 to target 3 the factor is 1.5, applied to
    /// the systems and to all three axes; repeating the call gives factor 1 and changes nothing.
    /// </summary>
    public static void ScaleParticleSystem(GameObject? go, float scale)
    {
        if (go is null || go.IsDestroyed) return;
        float sx = go.transform.localScale.x;
        // A zero x scale has no finite factor that leads to the target, so nothing is touched.
        if (sx == 0f) return;
        float f = scale / sx;
        ScaleSystems(go, f);
        go.transform.localScale *= f;
    }

    private static void ScaleSystems(GameObject go, float f)
    {
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.main.startSize *= f;
            ps.main.startSpeed *= f;
            ps.main.startRotation *= f;
        }
    }

    public static void PlayParticleSystem(GameObject? go) => RunEffect(go, play: true);
    public static void ResumeParticleSystem(GameObject? go) => RunEffect(go, play: true);
    public static void PauseParticleSystem(GameObject? go) => RunEffect(go, play: false);

    /// <summary>
    /// Rewinds each system by simulating zero seconds with restart set. Animators are not affected,
    /// unlike in play and pause.
    /// </summary>
    public static void StopParticleSystem(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.Simulate(0f, false, true);
    }

    /// <summary>
    /// Children are excluded in each Play or Pause call because the loop already reaches every
    /// system. Animators are frozen with speed 0 and released with speed 1, whatever speed they had
    /// before.
    /// </summary>
    private static void RunEffect(GameObject? go, bool play)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
            if (play) ps.Play(false); else ps.Pause(false);
        foreach (var a in go.GetComponentsInChildren<Animator>(true)) a.speed = play ? 1f : 0f;
    }

    // ---- model colour --------------------------------------------------------------------------

    /// <summary>Alpha of "_Color" on the descendants (breadth first, not the transform itself).</summary>
    public static void SetRoleAlpha(Transform? t, float value)
    {
        foreach (var m in DescendantMaterials(t, "_Color"))
        {
            var c = m.GetColor("_Color");
            c.a = value;
            m.SetColor("_Color", c);
        }
    }

    /// <summary>
    /// Replaces red, green and blue but keeps each material's own alpha, so a fade in progress
    /// survives a tint.
    /// </summary>
    public static void SetObjectTintColor(GameObject? go, Color colour)
    {
        foreach (var m in DescendantMaterials(go?.transform, "_TintColor"))
        {
            var c = m.GetColor("_TintColor");
            m.SetColor("_TintColor", new Color(colour.r, colour.g, colour.b, c.a));
        }
    }

    /// <summary>
    /// Runs lazily, one material per step of the caller's loop. Only children are queued at the
    /// start, which is what leaves the root's own renderer out.
    /// </summary>
    private static IEnumerable<Material> DescendantMaterials(Transform? root, string property)
    {
        if (root is null || root.IsDestroyed) yield break;
        var queue = new Queue<Transform>();
        for (int i = 0; i < root.childCount; i++) queue.Enqueue(root.GetChild(i));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // A transform whose material lacks the property is passed over, but its children are
            // still queued.
            if (t.GetComponent<Renderer>() is { material: { } m } && m.HasProperty(property)) yield return m;
            for (int i = 0; i < t.childCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    public static void SetShaderFloat(GameObject? go, float value) => SetShaderFloat(go, "_Alpha", value);

    /// <summary>
    /// Unlike the colour methods, this covers the object's own renderer too and does not ask
    /// whether the material has the property.
    /// </summary>
    public static void SetShaderFloat(GameObject? go, string key, float value)
    {
        if (go is null || go.IsDestroyed) return;
        var renderers = go.GetComponentsInChildren<Renderer>(true);
        foreach (var r in renderers) r.material?.SetFloat(key, value);
    }
}
