namespace Lanternfolk.Shell.Core;

/// <summary>The fixed table of channel records, built once from the build settings.</summary>
public static class PlatformManager
{
    private static List<PackagePlatformData>? s_all;

    public static List<PackagePlatformData> all => s_all ??= Build(BuildSettings.current);

    /// <summary>Rebuilds the table from other settings (tests, tools).</summary>
    public static void Reset(BuildSettings? settings = null) => s_all = settings is null ? null : Build(settings);

    private static List<PackagePlatformData> Build(BuildSettings s)
    {
        PackagePlatformData Make(PackageEnum id, VersionTypeEnum type, bool useSdk)
        {
            s.channels.TryGetValue(id.ToString(), out var ch);
            string content = ch?.contentBase ?? "";
            return new PackagePlatformData
            {
                id = id,
                versionType = type,
                useSdk = useSdk,
                host = ch?.host ?? "",
                versionURL = content,
                resUpdateURL = content,
                productName = s.productName,
                packageName = s.packageName,
                appKey = s.appKey,
            };
        }

        return new List<PackagePlatformData>
        {
            Make(PackageEnum.Intranet, VersionTypeEnum.developer, false),
            Make(PackageEnum.Outernet, VersionTypeEnum.developer, false),
            Make(PackageEnum.OuternetSDK, VersionTypeEnum.release, true),
        };
    }
}
