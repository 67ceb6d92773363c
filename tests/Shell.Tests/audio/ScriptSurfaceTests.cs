using Lanternfolk.Lua;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Shell.Tests.Resources;
using Lanternfolk.Shell.Tests.Text;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>Scripts reach the sound manager and the localisation under their own names, and only what is registered.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ScriptSurfaceTests : IDisposable
{
    // The sound fixture's frame loop is the one that runs: it is made last.
    private readonly LocalizationFixture _text = new();
    private readonly SoundFixture _sound = new();
    private readonly LuaState _lua = new();

    public ScriptSurfaceTests()
    {
        AudioBindings.Register(_lua);
        LocalizationBindings.Register(_lua);
        _lua.RegisterClass<GameObject>("GameObject").ReadOnlyProperty("name", g => g.name);
        SoundManager.instance = _sound.Sound;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _text.Dispose();
        _sound.Dispose();
    }

    [Fact]
    public void Scripts_drive_the_sound_manager_through_its_instance()
    {
        _sound.AddClip("sound/bgmusic/town", 1f);
        var r = _lua.DoString("""
            local sm = SoundManager.instance
            sm:Init()
            sm.musicVolume = 0.25
            local played = sm:PlayMusic("town")
            return played, sm:GetLastMusic(), sm.musicVolume, SoundManager.bgMusicPath, sm.isMusicOpen
            """);
        Assert.Equal(new object?[] { true, "town", 0.25, "sound/bgmusic/", true }, r);
        Assert.True(_sound.Sound.musicSource!.isPlaying);
        _lua.DoString("SoundManager.instance.isMusicOpen = false");
        Assert.False(_sound.Sound.musicSource.isPlaying);
    }

    [Fact]
    public void Read_only_members_refuse_assignment_and_unknown_ones_are_not_found()
    {
        Assert.ThrowsAny<Exception>(() => _lua.DoString("SoundManager.bgMusicPath = 'x'"));
        Assert.ThrowsAny<Exception>(() => _lua.DoString("LocalizationManager.instance.GameLanguageStr = 'x'"));
        Assert.ThrowsAny<Exception>(() => _lua.DoString("LocalizationManager.instance:GetSizeDes(1)"));
    }

    [Fact]
    public void Scripts_read_and_change_the_language()
    {
        _text.Packs.useUpdate = false;
        var r = _lua.DoString("""
            local lm = LocalizationManager.instance
            local before = lm.GameLanguageStr
            lm.GameLanguage = 10
            return before, lm.GameLanguageStr, lm.GameLanguage, lm.uilabelArtFontPath
            """);
        Assert.Equal(new object?[] { "Chinese", "English", 10.0, "artfont/Localization/English" }, r);
    }
}
