namespace Lanternfolk.Shell.Core;

public enum PackageEnum
{
    Intranet = 0,
    Outernet = 1,
    OuternetSDK = 2,
}
