namespace Lanternfolk.Shell.Resources;

/// <summary>The override controller shared by the characters of one animation folder, and the clips loaded into it.</summary>
public sealed class OverrideCtlCacheInfo
{
    /// <summary>Made on the first play.</summary>
    public AnimatorOverrideController? overrideController;

    /// <summary>Names of the clips loaded into the controller; each holds one count of its clip's bundle.</summary>
    public HashSet<string>? animSet;
}
