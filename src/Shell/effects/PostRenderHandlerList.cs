namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The run's after-frame registrations for every camera, ordered from the highest priority at the
/// front to the lowest at the back (among equal priorities the newer stands nearer the front), and
/// the number of live dispatchers. Held by the shell runtime so a fresh run starts empty.
/// </summary>
public sealed class PostRenderHandlerList
{
    public readonly List<CameraPostRenderEffect.PostRenderHandler> handlers = new();
    public int instanceCount;
}
