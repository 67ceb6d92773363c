using System.Globalization;

namespace Lanternfolk.Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_device_identifier_is_made_once_per_data_folder_and_kept()
    {
        string first = SystemInfo.LoadOrCreateDeviceId(_dir.Path);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, SystemInfo.LoadOrCreateDeviceId(_dir.Path));
        Assert.Equal(first, File.ReadAllText(_dir.File(SystemInfo.DeviceIdFileName)));

        using var other = new TempFolder();
        Assert.NotEqual(first, SystemInfo.LoadOrCreateDeviceId(other.Path));
    }

    [Fact]
    public void A_garbled_identifier_file_is_replaced_by_a_well_formed_one()
    {
        File.WriteAllText(_dir.File(SystemInfo.DeviceIdFileName), "not an id\n");
        string id = SystemInfo.LoadOrCreateDeviceId(_dir.Path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, SystemInfo.LoadOrCreateDeviceId(_dir.Path));
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Application.SystemLanguageOf(CultureInfo.GetCultureInfo(culture)));
    }
}
