namespace Lanternfolk.Engine.Tests.Preferences;

[Collection("Engine")]
public sealed class PreferencesQuitTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    [Fact]
    public void Quitting_saves_what_was_set_but_not_saved()
    {
        Application.Configure(persistentDataPath: _dir.Path);
        using (var host = new EngineHost())
        {
            host.Step(0.016f);
            PlayerPrefs.SetString("set during play", "kept");
            host.SendQuitNotices();
        }
        using var store = new PreferencesStore(_dir.File(PlayerPrefs.FileName));
        Assert.Equal("kept", store.GetString("set during play"));
    }
}
