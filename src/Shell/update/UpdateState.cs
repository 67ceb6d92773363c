namespace Lanternfolk.Shell.Update;

/// <summary>What the version manager is doing; the numbers are fixed (the update screens and scripts read them).</summary>
public enum UpdateState
{
    none = 1,
    checkVersionUpdate = 2,
    loadUpdate = 3,
    decodeUpk = 4,
    done = 5,
    error = 6,
    preload = 7,
    wait = 8,
    DecompressionAppRes = 9,
    loadAppSplit = 10,
    deCodeAppSplit = 11,
    getResVersionList = 12,
    loadLanguage = 13,
    decodeLanguage = 14,
}
