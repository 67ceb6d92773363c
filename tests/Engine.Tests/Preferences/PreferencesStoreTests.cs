namespace Lanternfolk.Engine.Tests.Preferences;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string DbPath => _dir.File("prefs.sqlite");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_save_and_reopen_with_their_types()
    {
        using (var s = new PreferencesStore(DbPath))
        {
            s.SetInt("i", -42);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("f", 0.1f);
            s.SetString("s", "中文 & 'quotes'; DROP TABLE prefs;--");
            s.SetString("empty", "");
            s.Save();
        }
        using var r = new PreferencesStore(DbPath);
        Assert.Equal(-42, r.GetInt("i"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.Equal("中文 & 'quotes'; DROP TABLE prefs;--", r.GetString("s"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal(5, r.Count);
    }

    [Fact]
    public void Missing_keys_and_other_types_give_the_default()
    {
        using var s = new PreferencesStore(DbPath);
        s.SetInt("n", 7);
        s.SetString("t", "x");
        Assert.Equal(3, s.GetInt("missing", 3));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal(1.5f, s.GetFloat("n", 1.5f));
        Assert.Equal("d", s.GetString("n", "d"));
        Assert.Equal(9, s.GetInt("t", 9));
        s.SetFloat("n", 2.5f);
        Assert.Equal(-1, s.GetInt("n", -1));
        Assert.Equal(2.5f, s.GetFloat("n"));
    }

    [Fact]
    public void Deletes_are_saved_and_unsaved_changes_are_not()
    {
        using (var s = new PreferencesStore(DbPath))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.SetInt("c", 3);
            s.Save();
            s.DeleteKey("a");
            s.Save();
            s.SetInt("b", 20);
            s.SetInt("unsaved", 1);
        }
        using (var s = new PreferencesStore(DbPath))
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            Assert.False(s.HasKey("unsaved"));
            s.DeleteAll();
            s.SetString("after", "kept");
            s.Save();
        }
        using var r = new PreferencesStore(DbPath);
        Assert.Equal(1, r.Count);
        Assert.Equal("kept", r.GetString("after"));
    }
}
