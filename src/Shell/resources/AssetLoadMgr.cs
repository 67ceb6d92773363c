namespace Lanternfolk.Shell.Resources;

/// <summary>
/// The bundle loader. For now only the switches and the frame step the start-up path touches;
/// the reference-counted loading itself joins this class with the bundle format.
/// </summary>
public sealed partial class AssetLoadMgr
{
    private static AssetLoadMgr? s_instance;

    public static AssetLoadMgr instance => s_instance ??= new AssetLoadMgr();

    /// <summary>True: bundles from the local cache; false: every asset from the built-in resources.</summary>
    public static bool useUpdate;

    /// <summary>Frame step; nothing is queued until bundle loading exists.</summary>
    public void Step()
    {
    }

    public void Clear()
    {
    }
}
