namespace Lanternfolk.Engine.Text;

/// <summary>A font family to look for, and the Debian package that ships it (named when it is missing).</summary>
public readonly record struct FontCandidate(string family, string debianPackage)
{
    /// <summary>Latin first (its metrics set the line), then a CJK face for everything the Latin one lacks.</summary>
    public static readonly FontCandidate[] defaultChain =
    [
        new("DejaVu Sans", "fonts-dejavu-core"),
        new("Noto Sans CJK SC", "fonts-noto-cjk"),
    ];
}
