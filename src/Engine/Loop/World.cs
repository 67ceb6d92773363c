/*
 * Keeps the engine's components in static lists and runs the frame's notices over them in
 * registration order. Components enter through RegisterComponent, and scripts waiting for their
 * first frame through QueueStart; EngineHost then calls the Run methods in its fixed frame order.
 * Destruction is mostly a matter of flags: m_dying is set before the destroy notices run,
 * m_destroyed after them. The lists keep destroyed entries until RunDeferredDestruction compacts
 * them at the end of the frame, so the passes walk by index and test flags on each entry.
 */
namespace Lanternfolk.Engine.Loop;

/// <summary>
/// Everything alive in the engine: script components in add order (the frame notices' order),
/// the first-frame queue, cameras, 2D graphics and pending destruction. Main thread only.
/// </summary>
internal static class World
{
    private static int s_addCounter;
    internal static readonly List<MonoBehaviour> s_scripts = new(256);
    internal static readonly List<MonoBehaviour> s_update = new(256);
    internal static readonly List<MonoBehaviour> s_fixed = new(64);
    internal static readonly List<MonoBehaviour> s_late = new(64);
    internal static readonly List<MonoBehaviour> s_gui = new(16);
    internal static readonly List<Camera> s_cameras = new(4);
    internal static readonly List<Graphic> s_graphics = new(64);
    internal static readonly List<Renderer> s_renderers = new(64);
    internal static readonly List<Light> s_lights = new(4);
    internal static readonly List<Projector> s_projectors = new(4);
    private static readonly List<MonoBehaviour> s_pendingStart = new(64);
    private static readonly List<Object> s_pendingDestroy = new(16);
    /// <summary>
    /// Due times are scaled seconds from Time.timeAsDouble, so a time scale of 0 holds these
    /// entries back.
    /// </summary>
    private static readonly List<(Object obj, double due)> s_delayedDestroy = new(8);
    private static bool s_listsDirty;

    /// <summary>True while a frame runs; scene loads requested then wait for the frame's scene step.</summary>
    internal static bool InFrame { get; set; }

    /// <summary>
    /// Drops the references without destroying anything: no destroy notice runs and no object gets
    /// its m_destroyed flag here.
    /// </summary>
    internal static void Reset()
    {
        s_addCounter = 0;
        s_scripts.Clear();
        s_update.Clear();
        s_fixed.Clear();
        s_late.Clear();
        s_gui.Clear();
        s_cameras.Clear();
        s_graphics.Clear();
        s_renderers.Clear();
        s_lights.Clear();
        s_projectors.Clear();
        s_pendingStart.Clear();
        s_pendingDestroy.Clear();
        s_delayedDestroy.Clear();
        s_listsDirty = false;
        InFrame = false;
        UI.UIStatics.Reset();
    }


    internal static void RegisterComponent(Component c)
    {
        Threading.MainThread.Ensure("Component registration");
        // Incremented before use, so the first component after a reset gets 1.
        c.m_addOrder = ++s_addCounter;
        switch (c)
        {
            case MonoBehaviour b:
                s_scripts.Add(b);
                // The notice bits are read once, at registration; setting one later would not put
                // the script in these lists. The broadcasts below test the bits on every call
                // instead.
                if ((b.m_notices & Notices.Update) != 0) s_update.Add(b);
                if ((b.m_notices & Notices.FixedUpdate) != 0) s_fixed.Add(b);
                if ((b.m_notices & Notices.LateUpdate) != 0) s_late.Add(b);
                if ((b.m_notices & Notices.OnGUI) != 0) s_gui.Add(b);
                break;
            case Camera cam:
                s_cameras.Add(cam);
                break;
            case Graphic g:
                s_graphics.Add(g);
                break;
            case Renderer r:
                s_renderers.Add(r);
                break;
            case Light l:
                s_lights.Add(l);
                break;
            case Projector p:
                s_projectors.Add(p);
                break;
        }
    }

    internal static void QueueStart(MonoBehaviour b) => s_pendingStart.Add(b);

    /// <summary>Frame step 3: first-frame notices for scripts that became live since the last pass.</summary>
    internal static void RunStarts()
    {
        // Compacts in place while it starts scripts: w is the next slot to keep and never passes
        // i, so no unvisited entry is overwritten. With A live, B not yet live and C destroyed, A
        // starts, B moves to slot 0, and removing two entries from index 1 leaves only B waiting.
        var list = s_pendingStart;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_destroyed) continue;
            if (b.m_live && !b.m_started) { b.RunStart(); continue; }
            if (!b.m_started) list[w++] = b;
        }
        // Scripts queued while starting were appended and handled above; only the waiting remain.
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    internal static void RunUpdates()
    {
        // Count is read again on each turn, so a script registered during the pass is reached too,
        // but it is skipped while m_started is unset. The flags are tested at each script's turn,
        // so one switched off by an earlier script misses this very pass.
        var list = s_update;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_live && b.m_started && !b.m_destroyed) b.RunUpdate();
        }
    }

    internal static void RunFixedUpdates()
    {
        // Runs once per fixed step, so zero or several times a frame: from time 0, a 0.05 s frame
        // with 0.02 s steps runs it twice, at 0.02 and 0.04.
        var list = s_fixed;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_live && b.m_started && !b.m_destroyed) b.RunFixedUpdate();
        }
    }

    internal static void RunLateUpdates()
    {
        var list = s_late;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_live && b.m_started && !b.m_destroyed) b.RunLateUpdate();
        }
    }

    internal static void RunGUI()
    {
        var list = s_gui;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.m_live && b.m_started && !b.m_destroyed) b.RunOnGUI();
        }
    }

    internal static void BroadcastFocus(bool focus)
    {
        // Needs only m_live, not m_started. Input is polled before RunStarts, so a script can hear
        // of a focus change before its first-frame notice.
        var list = s_scripts;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].m_notices & Notices.OnApplicationFocus) != 0 && list[i].m_live) list[i].RunFocus(focus);
    }

    internal static void BroadcastPause(bool pause)
    {
        var list = s_scripts;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].m_notices & Notices.OnApplicationPause) != 0 && list[i].m_live) list[i].RunPause(pause);
    }

    internal static void BroadcastQuit()
    {
        // Tests m_awoken rather than m_live, so scripts that awoke but are not live now are told
        // as well.
        var list = s_scripts;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].m_notices & Notices.OnApplicationQuit) != 0 && !list[i].m_destroyed && list[i].m_awoken) list[i].RunQuit();
    }

    internal static void BroadcastLevelLoaded(int level)
    {
        var list = s_scripts;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].m_notices & Notices.OnLevelWasLoaded) != 0 && list[i].m_live) list[i].RunLevelLoaded(level);
    }

    // ---- destruction ----

    internal static void RequestDestroy(Object obj, float delaySeconds)
    {
        // Tested before the delay, so a delayed request for a transform is refused at once and not
        // when it falls due.
        if (obj is Transform)
        {
            EngineLog.Error("Destroying the transform component is not permitted. Destroy the GameObject instead.");
            return;
        }
        if (delaySeconds > 0f)
        {
            // Leaves m_destroyRequested unset, so the object can still be destroyed earlier by
            // another request; the leftover entry is then dropped in RunDeferredDestruction.
            s_delayedDestroy.Add((obj, Time.timeAsDouble + delaySeconds));
            return;
        }
        // A second request before the end of the frame queues nothing.
        if (obj.m_destroyRequested) return;
        obj.m_destroyRequested = true;
        s_pendingDestroy.Add(obj);
    }

    internal static void DestroyNow(Object obj)
    {
        // An object queued for destruction may already have been destroyed directly; the pending
        // pass then ends here.
        if (obj.m_destroyed) return;
        if (obj is Transform)
        {
            EngineLog.Error("Destroying the transform component is not permitted. Destroy the GameObject instead.");
            return;
        }
        obj.DestroyCore();
    }

    /// <summary>Frame step 10, second half: destruction asked for during the frame, and delayed destruction now due.</summary>
    internal static void RunDeferredDestruction()
    {
        if (s_delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Walks backwards because RemoveAt shifts the entries behind it. Objects falling due
            // in the same frame are therefore queued in reverse: A then B requested, B destroyed
            // first.
            for (int i = s_delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = s_delayedDestroy[i];
                if (obj.m_destroyed) { s_delayedDestroy.RemoveAt(i); continue; }
                if (now >= due)
                {
                    s_delayedDestroy.RemoveAt(i);
                    if (!obj.m_destroyRequested) { obj.m_destroyRequested = true; s_pendingDestroy.Add(obj); }
                }
            }
        }
        // Destroy notices may ask for more destruction; it happens in this same pass.
        for (int i = 0; i < s_pendingDestroy.Count; i++) DestroyNow(s_pendingDestroy[i]);
        s_pendingDestroy.Clear();
        // Comes after the frame's notice passes; removing entries during one would shift the list
        // and make its index loop skip a script.
        CompactLists();
    }

    internal static void DestroyGameObject(GameObject go)
    {
        // m_dying stops re-entry: a notice that destroys this object again, or a child already
        // marked with it, returns here.
        if (go.m_destroyed || go.m_dying) return;
        // Silence the whole tree first (disable notices, tasks stop), then destroy notices, parent first.
        MarkSubtreeDying(go);
        go.RefreshActiveInHierarchy(false);
        NotifyDestroy(go);
        go.transform.DetachForDestroy();
        // Set only after all notices, so components still count as not destroyed while those run.
        // This walks m_children again, so the detach before it must leave the subtree's own child
        // lists in place.
        MarkDestroyed(go);
        s_listsDirty = true;
    }

    private static void MarkSubtreeDying(GameObject go)
    {
        go.m_destroyRequested = true;
        go.m_dying = true;
        foreach (var c in go.m_components) c.m_dying = true;
        foreach (var c in go.transform.m_children) MarkSubtreeDying(c.gameObject);
    }

    private static void NotifyDestroy(GameObject go)
    {
        // Indexed rather than foreach, since a notice that changes the list would make an
        // enumerator throw.
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].m_destroyed) comps[i].OnDestroying();
        var children = go.transform.m_children;
        for (int i = 0; i < children.Count; i++) NotifyDestroy(children[i].gameObject);
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var c in go.transform.m_children) MarkDestroyed(c.gameObject);
        foreach (var c in go.m_components) c.m_destroyed = true;
        go.m_destroyed = true;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.m_destroyed) return;
        // Covers a repeated call from within RefreshState or OnDestroying, and components whose
        // whole object is being destroyed.
        if (c.m_dying) return;
        c.m_destroyRequested = true;
        c.m_dying = true;
        c.RefreshState();
        c.OnDestroying();
        c.m_destroyed = true;
        // Leaves only the owner's list here; the world's lists let go of it in CompactLists.
        c.gameObject.m_components.Remove(c);
        s_listsDirty = true;
    }

    private static void CompactLists()
    {
        // Frames without destruction skip the scans. RemoveAll keeps the order of the survivors,
        // which the notice order rests on. The start queue is absent because RunStarts drops its
        // own destroyed entries.
        if (!s_listsDirty) return;
        s_listsDirty = false;
        s_scripts.RemoveAll(static b => b.m_destroyed);
        s_update.RemoveAll(static b => b.m_destroyed);
        s_fixed.RemoveAll(static b => b.m_destroyed);
        s_late.RemoveAll(static b => b.m_destroyed);
        s_gui.RemoveAll(static b => b.m_destroyed);
        s_cameras.RemoveAll(static c => c.m_destroyed);
        s_graphics.RemoveAll(static g => g.m_destroyed);
        s_renderers.RemoveAll(static r => r.m_destroyed);
        s_lights.RemoveAll(static l => l.m_destroyed);
        s_projectors.RemoveAll(static p => p.m_destroyed);
    }

    // ---- queries ----

    internal static T? FindFirst<T>(bool includeInactive) where T : Object
    {
        T? found = null;
        // Once something is found, ??= skips the search in the remaining roots, though the
        // callback still runs for them.
        SceneManager.ForEachRoot(root => found ??= FindIn<T>(root, includeInactive));
        return found;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : Object
    {
        // An inactive object hides its whole subtree, not just itself.
        if (!includeInactive && !go.activeInHierarchy) return null;
        // Depth first: the object itself, its components, then each child's subtree, so a match
        // deep under the first child wins over one on the second child.
        if (go is T self) return self;
        foreach (var c in go.m_components)
            if (c is T t && !c.m_destroyed) return t;
        foreach (var child in go.transform.m_children)
        {
            var f = FindIn<T>(child.gameObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal static T[] FindAll<T>(bool includeInactive) where T : Object
    {
        // Visits in the same order as FindFirst, so the first element is what FindFirst would
        // return; with no match the array is empty.
        var list = new List<T>();
        SceneManager.ForEachRoot(root => CollectIn(root, includeInactive, list));
        return list.ToArray();
    }

    private static void CollectIn<T>(GameObject go, bool includeInactive, List<T> list) where T : Object
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        if (go is T self) list.Add(self);
        foreach (var c in go.m_components)
            if (c is T t && !c.m_destroyed) list.Add(t);
        foreach (var child in go.transform.m_children) CollectIn(child.gameObject, includeInactive, list);
    }
}
