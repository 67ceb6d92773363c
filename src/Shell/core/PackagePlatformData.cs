namespace Lanternfolk.Shell.Core;

/// <summary>One distribution channel's record.</summary>
public sealed class PackagePlatformData
{
    public PackageEnum id;
    public VersionTypeEnum versionType;
    public string errorLogUrl = "http://127.0.0.1/";
    public string host = "";
    public string versionURL = "";
    public string resUpdateURL = "";
    public string productName = Application.productName;
    public string packageName = Application.identifier;
    public bool useSdk;
    public string appKey = "";

    public override string ToString() => $"PackagePlatformData({id}, {versionType}, host={host})";
}
