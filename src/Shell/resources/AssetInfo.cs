namespace Lanternfolk.Shell.Resources;

/// <summary>One loaded resource path with its reference count.</summary>
public sealed class AssetInfo : IBaseObject
{
    public int cite;
    public AssetBundle? assetBundle;
    public Lanternfolk.Engine.Objects.Object? obj;
    public AssetType type;
    public string path = "";

    public void Clear()
    {
        cite = 0;
        assetBundle = null;
        obj = null;
        type = AssetType.def;
        path = "";
    }

    public override string ToString() =>
        "[AssetInfo:ab=" + assetBundle + ",obj=" + obj + ",type=" + type + ",cite=" + cite + "]";
}
