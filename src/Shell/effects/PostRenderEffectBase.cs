namespace Lanternfolk.Shell.Effects;

/// <summary>
/// An effect that draws after a camera has finished its frame. It registers with a camera and a
/// priority; the camera's dispatcher calls <see cref="PostRender"/> once that camera has rendered.
/// </summary>
public class PostRenderEffectBase : MonoBehaviour
{
    /// <summary>Registers this effect to run after <paramref name="camera"/> renders.</summary>
    public void AddPostRenderEffect(Camera camera, PostRenderPriority postRenderPriority) =>
        CameraPostRenderEffect.AddHandler(camera, this, postRenderPriority);

    /// <summary>Removes one registration of this effect.</summary>
    public void DelPostRenderEffect() => CameraPostRenderEffect.DelHandler(this);

    /// <summary>Runs the effect's drawing, but only while the component is switched on.</summary>
    public void PostRender()
    {
        if (enabled) DoPostRender();
    }

    /// <summary>The effect's own drawing, after the camera rendered.</summary>
    protected virtual void DoPostRender() { }
}
