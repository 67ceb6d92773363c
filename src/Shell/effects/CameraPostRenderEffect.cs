using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The dispatcher a camera carries for effects that draw after its frame. After the camera renders
/// it runs that camera's registered effects from the lowest priority to the highest; equal
/// priorities run oldest first. Registrations whose camera or effect is gone are dropped on the way.
/// </summary>
public sealed class CameraPostRenderEffect : MonoBehaviour
{
    /// <summary>One registration: an effect to run after a camera, at a priority.</summary>
    public sealed record PostRenderHandler(Camera postRenderCamera, PostRenderPriority postRenderPriority, PostRenderEffectBase postRenderEffect)
    {
        public bool IsDead => postRenderCamera.IsDestroyed || postRenderEffect.IsDestroyed;
    }

    private static PostRenderHandlerList State => ShellRuntime.current.postRenderHandlers;

    /// <summary>All cameras' registrations, highest priority first.</summary>
    public static List<PostRenderHandler> handlers => State.handlers;

    /// <summary>Live dispatcher components; when the last goes, every registration goes with it.</summary>
    public static int instanceCount => State.instanceCount;

    /// <summary>The camera on this object, taken when the component wakes.</summary>
    public Camera? cachePostRenderCamera;

    /// <summary>The dispatcher on <paramref name="go"/>, added when it has none.</summary>
    public static CameraPostRenderEffect Get(GameObject go) =>
        go.GetComponent<CameraPostRenderEffect>() ?? go.AddComponent<CameraPostRenderEffect>();

    public static void AddHandler(Camera camera, PostRenderEffectBase postRenderEffect, PostRenderPriority postRenderPriority)
    {
        Get(camera.gameObject);
        var list = handlers;
        var handler = new PostRenderHandler(camera, postRenderPriority, postRenderEffect);
        // From the back: the new handler goes just behind the first one that draws later than it.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var h = list[i];
            if (h.IsDead) { list.RemoveAt(i); continue; }
            if (h.postRenderPriority > postRenderPriority)
            {
                list.Insert(i + 1, handler);
                return;
            }
        }
        list.Insert(0, handler);
    }

    public static void DelHandler(PostRenderEffectBase postRenderEffect)
    {
        var list = handlers;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var h = list[i];
            if (h.IsDead) { list.RemoveAt(i); continue; }
            if (ReferenceEquals(h.postRenderEffect, postRenderEffect))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Runs the effects registered for <paramref name="camera"/>, lowest priority first.</summary>
    public static void HandlePostRender(Camera? camera)
    {
        if (camera is null) return;
        var list = handlers;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // An effect may register or remove handlers while it runs; the walk goes on from where it is.
            if (i >= list.Count) continue;
            var h = list[i];
            if (h.IsDead) { list.RemoveAt(i); continue; }
            if (!ReferenceEquals(h.postRenderCamera, camera)) continue;
            try { h.postRenderEffect.PostRender(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    protected override void Awake()
    {
        cachePostRenderCamera = GetComponent<Camera>();
        State.instanceCount++;
    }

    protected override void OnPostRender() => HandlePostRender(cachePostRenderCamera);

    protected override void OnDestroy()
    {
        var state = State;
        state.instanceCount--;
        if (state.instanceCount <= 0) state.handlers.Clear();
    }
}
