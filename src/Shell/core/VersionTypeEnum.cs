namespace Lanternfolk.Shell.Core;

public enum VersionTypeEnum
{
    developer = 0,
    release = 1,
}
