using Lanternfolk.Lua;
using SM = Lanternfolk.Shell.Audio.SoundManager;

namespace Lanternfolk.Shell.Audio;

/// <summary>What scripts reach of the sound manager, under its own names.</summary>
public static class AudioBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<SM>("SoundManager")
            .Constructor(() => new SM())
            .ReadOnlyStaticProperty("skillSoundEffectPath", () => SM.skillSoundEffectPath)
            .ReadOnlyStaticProperty("uiSoundEffectPath", () => SM.uiSoundEffectPath)
            .ReadOnlyStaticProperty("bgMusicPath", () => SM.bgMusicPath)
            .StaticProperty("instance", () => SM.instance, v => SM.instance = v)
            .Property("soundVolume", m => m.soundVolume, (m, v) => m.soundVolume = v)
            .Property("musicVolume", m => m.musicVolume, (m, v) => m.musicVolume = v)
            .Property("isAudioOpen", m => m.isAudioOpen, (m, v) => m.isAudioOpen = v)
            .Property("isMusicOpen", m => m.isMusicOpen, (m, v) => m.isMusicOpen = v)
            .Method("Puase", (SM m, bool val) => m.Puase(val))
            .Method("Init", (SM m) => m.Init())
            .Method("PlayMusic", (SM m, string name) => m.PlayMusic(name))
            .Method("PlayMusic", (SM m, AudioClip? clip) => m.PlayMusic(clip))
            .Method("PlayMusic", (SM m, string name, string prefix) => m.PlayMusic(name, prefix))
            .Method("StopMusic", (SM m) => m.StopMusic())
            .Method("GetLastMusic", (SM m) => m.GetLastMusic())
            .Method("PlayAudioByObject", (SM m, GameObject? go, string name, float delay, bool loop) => m.PlayAudioByObject(go, name, delay, loop))
            .Method("PlayAudioByObject", (SM m, GameObject? go, string name, float delay, bool loop, string prefix) => m.PlayAudioByObject(go, name, delay, loop, prefix))
            .Method("StopAudioByObject", (SM m, GameObject? go) => m.StopAudioByObject(go))
            .Method("PlayVoice", (SM m, string name) => m.PlayVoice(name))
            .Method("PlayVoice", (SM m, string name, string prefix) => m.PlayVoice(name, prefix))
            .Method("PlayVoice", (SM m, string name, string prefix, float delay) => m.PlayVoice(name, prefix, delay))
            .Method("StopVoice", (SM m) => m.StopVoice())
            .Method("PlayVoice2", (SM m, string name, string prefix, bool isReplace) => m.PlayVoice2(name, prefix, isReplace))
            .Method("PlayVoice2", (SM m, string name, string prefix, bool isReplace, float delay) => m.PlayVoice2(name, prefix, isReplace, delay))
            .Method("StopVoice2", (SM m) => m.StopVoice2())
            .StaticMethod("ShutDown", () => SM.ShutDown())
            .Method("PlayAudio", (SM m, string name) => m.PlayAudio(name))
            .Method("PlayAudio", (SM m, string name, string prefix) => m.PlayAudio(name, prefix))
            .Method("StopAudio", (SM m) => m.StopAudio())
            .Method("ClearClip", (SM m) => m.ClearClip());

        state.RegisterClass<UIOnclickSound>("UIOnclickSound")
            .DestroyedWhen(c => c.IsDestroyed)
            .Property("soundName", c => c.soundName, (c, v) => c.soundName = v ?? "");
    }
}
