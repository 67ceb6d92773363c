namespace Lanternfolk.Engine.Tests.Preferences;

[Collection(MainThreadCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _a = new();
    private readonly TempFolder _b = new();

    public void Dispose()
    {
        PlayerPrefs.Close();
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void The_store_follows_the_configured_data_folder()
    {
        Application.Configure(persistentDataPath: _a.Path);
        PlayerPrefs.SetString("where", "a");
        PlayerPrefs.SetInt("unsaved-but-kept-on-switch", 5);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("unsaved-but-kept-on-switch", 6);

        Application.Configure(persistentDataPath: _b.Path);
        Assert.False(PlayerPrefs.HasKey("where"));

        Application.Configure(persistentDataPath: _a.Path);
        Assert.Equal("a", PlayerPrefs.GetString("where"));
        Assert.Equal(6, PlayerPrefs.GetInt("unsaved-but-kept-on-switch"));
        Assert.True(File.Exists(_a.File(PlayerPrefs.FileName)));
    }
}
