using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// Owns two screen-sized render targets: a half-size one for screen blur and a two-thirds-size one
/// for screen captures. They are made when first asked for, with the screen size of that moment,
/// and destroyed with the component. The last component created is <see cref="instance"/>.
/// </summary>
public sealed class RenderTextureCreateMgr : MonoBehaviour
{
    private static RenderTextureCreateMgr? m_instance;

    public static RenderTextureCreateMgr? instance => m_instance;

    public RenderTexture? screenBlurRT;
    public RenderTexture? screenRT;

    protected override void Awake()
    {
        m_instance = this;
        CreateScreenBlurRT();
    }

    protected override void OnDestroy()
    {
        Clear();
        // A destroyed component must not stay reachable; a newer one keeps its place.
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    public RenderTexture CreateScreenBlurRT()
    {
        if (screenBlurRT is null || screenBlurRT.IsDestroyed)
            screenBlurRT = CreateRT(screenBlurRT, Screen.width / 2, Screen.height / 2, 24);
        return screenBlurRT;
    }

    public RenderTexture CreateScreenRT()
    {
        if (screenRT is null || screenRT.IsDestroyed)
            screenRT = CreateRT(screenRT, 2 * Screen.width / 3, 2 * Screen.height / 3, 24);
        return screenRT;
    }

    public void DisposeScreenBlurRT()
    {
        DestroyRT(screenBlurRT);
        screenBlurRT = null;
    }

    public void DisposeScreenRT()
    {
        DestroyRT(screenRT);
        screenRT = null;
    }

    public void Clear()
    {
        DisposeScreenBlurRT();
        DisposeScreenRT();
    }

    /// <summary>Destroys <paramref name="rt"/> when there is one and makes a new target with the shared settings, allocated at once.</summary>
    public RenderTexture CreateRT(RenderTexture? rt, int width, int height, int depth)
    {
        DestroyRT(rt);
        var target = new RenderTexture(Math.Max(1, width), Math.Max(1, height), depth, RenderTextureFormat.ARGB32)
        {
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
            isPowerOfTwo = false,
            hideFlags = HideFlags.HideAndDontSave,
        };
        target.Create();
        return target;
    }

    private static void DestroyRT(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        rt.Release();
        EObject.DestroyImmediate(rt);
    }
}
