namespace Lanternfolk.Engine.Text;

/// <summary>No usable face for any font of a chain; the message names each family and its Debian package.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }

    public static string Describe(FontCandidate c) =>
        "font '" + c.family + "' not found (install the Debian package " + c.debianPackage + ")";
}
