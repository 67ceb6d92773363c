namespace Lanternfolk.Engine.Assets;

/// <summary>A built-in resource loading in the background; <see cref="asset"/> is set when it is done (null if not found).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public Object? asset { get; private set; }

    internal void SetProgress(float value) => progress = value;

    internal void Finish(Object? loaded)
    {
        asset = loaded;
        Complete();
    }
}
