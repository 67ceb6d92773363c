using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Tests;

/// <summary>A text resource source answered by a function of (type, name).</summary>
internal sealed class TextSourceOf(Func<string, string, string?> texts) : ITextResourceSource
{
    public string? GetText(string type, string name) => texts(type, name);
}
