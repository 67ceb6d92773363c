using System.Text.Json;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(KitConsoleCollection.Name)]
public sealed class ShellSettingsTests
{
    [Fact]
    public void TheShippedFile_HoldsTheCipherSettings()
    {
        Assert.True(File.Exists(ShellSettings.path));
        Assert.Equal(32, ShellSettings.scriptKey.Length);
        Assert.Equal(4, ShellSettings.packageKey.Length);
        Assert.NotSame(ShellSettings.packageKey, ShellSettings.packageKey);
        Assert.True(ShellSettings.TryGetSection("cipher", out _));
        Assert.False(ShellSettings.TryGetSection("nothing-here", out _));
    }

    [Fact]
    public void Words_ReadAsNumbersOrHexTexts()
    {
        using JsonDocument doc = JsonDocument.Parse("""{"c":{"w":["0x9E3779B9", 7, "12"],"d":4294967295}}""");
        Assert.Equal([0x9E3779B9u, 7u, 12u], ShellSettings.GetWords(doc, "c", "w", 3));
        Assert.Equal(uint.MaxValue, ShellSettings.GetWord(doc, "c", "d"));
    }

    [Theory]
    [InlineData("""{"c":{"w":["0x12345678","zz"]}}""")]
    [InlineData("""{"c":{"w":["0x12345678"]}}""")]
    [InlineData("""{"c":{"w":[-1, "0x12345678"]}}""")]
    public void MalformedSecrets_AreLoggedByNameNeverByValue(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        using var log = new LogCapture();
        Assert.Equal([0u, 0u], ShellSettings.GetWords(doc, "c", "w", 2));
        Assert.Contains(log.Errors, l => l.Contains("c.w"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("12345678"));
    }

    [Fact]
    public void AnUnreadableFile_IsLoggedAndGivesNeutralValues()
    {
        string bad = Path.Combine(Path.GetTempPath(), "lf-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(bad, """{"cipher":{"scriptKey":"SECRETVALUE" """);
        try
        {
            using var log = new LogCapture();
            JsonDocument? doc = ShellSettings.Load(bad);
            Assert.Null(doc);
            Assert.Equal("", ShellSettings.GetString(doc, "cipher", "scriptKey"));
            Assert.Contains(log.Errors, l => l.Contains(bad));
            Assert.DoesNotContain(log.Lines, l => l.Contains("SECRETVALUE"));
        }
        finally
        {
            File.Delete(bad);
        }
    }
}
