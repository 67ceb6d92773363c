namespace Lanternfolk.Engine.Assets;

/// <summary>A bundle opening in the background; <see cref="assetBundle"/> is set (or stays null on failure) when it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    // Written by the worker that opens the file; a float store is atomic.
    internal void SetProgress(float value) => progress = value;

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
