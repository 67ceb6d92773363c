namespace Lanternfolk.Shell.Update;

/// <summary>The content key words of a <see cref="VersionKeysResponse"/>.</summary>
public sealed class VersionKeys
{
    public uint[]? keys;
}
