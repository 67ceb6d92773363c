namespace Lanternfolk.Shell.Update;

/// <summary>The split-pack description: its version and the packs in download order.</summary>
public sealed class SplitVersionResInfo
{
    public string? version;
    public List<SplitResInfo> res_list = new();

    /// <summary>The description read from its JSON text, or null when it does not parse.</summary>
    public static SplitVersionResInfo? FromJson(string? text)
    {
        var info = UpdateJson.Read<SplitVersionResInfo>(text);
        if (info is not null) info.res_list ??= new List<SplitResInfo>();
        return info;
    }

    public string ToJson() => UpdateJson.Write(this);
}
