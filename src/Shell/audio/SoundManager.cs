namespace Lanternfolk.Shell.Audio;

/// <summary>
/// Background music, interface sounds, two channels of spoken lines and sounds that follow
/// objects. Keeps the player's music and sound switches and the two volumes in the settings
/// store, caches the clips it loads by path and reuses a growing set of follow-sources.
/// Main thread only.
/// </summary>
public sealed class SoundManager
{
    public const string MusicOpenKey = "SoundMgr_IsMusicOpen";
    public const string AudioOpenKey = "SoundMgr_IsAudioOpen";
    public const string SoundVolumeKey = "SoundMgr_SoundVolume";
    public const string MusicVolumeKey = "SoundMgr_MusicVolume";
    public const string MainCameraTag = "MainCamera";

    public static readonly string skillSoundEffectPath = "sound/skillsound/";
    public static readonly string uiSoundEffectPath = "sound/uisound/";
    public static readonly string bgMusicPath = "sound/bgmusic/";


    private readonly ISoundAssets _assets;
    private readonly ISoundSettings _settings;
    private readonly Dictionary<string, AudioClip> _map = new(StringComparer.Ordinal);
    private readonly List<FollowAudioSource> _followAudios = new();
    private readonly int _maxAudioCount = 4;
    private AudioSource?[] _sources = [];
    private AudioSource? _musicSource, _voiceSource, _uiSource, _preSource;
    private string _lastMusic = "";
    private string _temp = "";
    // The music path whose count this manager holds: exactly what the last successful load took.
    private string? _heldMusicPath;
    private float _musicVolume = 0.5f;
    private float _soundVolume = 0.5f;
    private bool _isAudioOpen;
    private bool _isMusicOpen;

    public SoundManager() : this(new ResourceSoundAssets(), new PrefsSoundSettings()) { }

    public SoundManager(ISoundAssets assets, ISoundSettings settings)
    {
        _assets = assets ?? throw new ArgumentNullException(nameof(assets));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The shell runtime's manager, made on first read; scripts may replace it.</summary>
    public static SoundManager instance
    {
        get => ShellRuntime.current.sound;
        set => ShellRuntime.current.sound = value;
    }

    /// <summary>Forgets the manager; the next read makes a new, uninitialised one.</summary>
    public static void ShutDown() => ShellRuntime.current.DropSound();

    // ---- what tests and the runtime read ----------------------------------------------------------

    public AudioSource? musicSource => _musicSource;
    public AudioSource? voiceSource => _voiceSource;
    public AudioSource? uiSource => _uiSource;
    public AudioSource? secondVoiceSource => _preSource;
    public IReadOnlyList<FollowAudioSource> followAudios => _followAudios;
    public int cachedClipCount => _map.Count;
    public bool IsCached(string path) => _map.ContainsKey(path);

    // ---- settings ---------------------------------------------------------------------------------

    public float soundVolume
    {
        get => _soundVolume;
        set
        {
            if (value == _soundVolume) return;
            _soundVolume = value;
            _settings.SetFloat(SoundVolumeKey, value);
            SetVolume(_voiceSource, value);
            SetVolume(_uiSource, value);
            SetVolume(_preSource, value);
            foreach (var f in _followAudios) if (!f.IsDestroyed) f.SetVolume(value);
        }
    }

    public float musicVolume
    {
        get => _musicVolume;
        set
        {
            if (value == _musicVolume) return;
            _musicVolume = value;
            _settings.SetFloat(MusicVolumeKey, value);
            SetVolume(_musicSource, value);
        }
    }

    /// <summary>The sound switch; every write is stored. The second voice source keeps sounding.</summary>
    public bool isAudioOpen
    {
        get => _isAudioOpen;
        set
        {
            SetMute(_voiceSource, !value);
            SetMute(_uiSource, !value);
            _isAudioOpen = value;
            _settings.SetInt(AudioOpenKey, value ? 1 : 0);
        }
    }

    /// <summary>The music switch: turning it on plays the last music asked for again; off stops the music.</summary>
    public bool isMusicOpen
    {
        get => _isMusicOpen;
        set
        {
            if (value == _isMusicOpen) return;
            _isMusicOpen = value;
            _settings.SetInt(MusicOpenKey, value ? 1 : 0);
            if (!Alive(_musicSource)) return;
            _musicSource!.mute = !value;
            if (value) PlayMusic(_lastMusic);
            else StopMusic();
        }
    }

    // Sources live under the main camera; a scene that takes the camera away takes them too.
    private static bool Alive(AudioSource? s) => s is not null && !s.IsDestroyed;

    private static void SetVolume(AudioSource? s, float v)
    {
        if (Alive(s)) s!.volume = v;
    }

    private static void SetMute(AudioSource? s, bool mute)
    {
        if (Alive(s)) s!.mute = mute;
    }

    // ---- start-up ---------------------------------------------------------------------------------

    /// <summary>Builds the four fixed sources under the main camera and loads the stored settings.</summary>
    public void Init()
    {
        var parent = GameObject.FindGameObjectWithTag(MainCameraTag);
        if (parent is null)
        {
            // Without a main camera the sources still need a home that outlives scene loads.
            parent = new GameObject("SoundManager");
            Object.DontDestroyOnLoad(parent);
        }
        _sources = new AudioSource?[_maxAudioCount];
        for (int i = 0; i < _maxAudioCount; i++)
        {
            var go = new GameObject("Audio_" + i);
            go.transform.SetParent(parent.transform, false);
            var s = go.AddComponent<AudioSource>();
            s.volume = _soundVolume;
            s.rolloffMode = AudioRolloffMode.Linear;
            _sources[i] = s;
        }
        _musicSource = _sources[0];
        _voiceSource = _sources[1];
        _uiSource = _sources[2];
        _preSource = _sources[3];

        isMusicOpen = _settings.GetInt(MusicOpenKey, 1) == 1;
        isAudioOpen = _settings.GetInt(AudioOpenKey, 1) == 1;
        soundVolume = _settings.GetFloat(SoundVolumeKey, 0.5f);
        musicVolume = _settings.GetFloat(MusicVolumeKey, 0.5f);

        SetVolume(_musicSource, _musicVolume);
        SetVolume(_voiceSource, _soundVolume);
        SetVolume(_uiSource, _soundVolume);
        SetVolume(_preSource, _soundVolume);
        SetMute(_voiceSource, !_isAudioOpen);
        SetMute(_uiSource, !_isAudioOpen);
        SetMute(_musicSource, !_isMusicOpen);
    }

    /// <summary>True mutes voice and music (the game went to the background); false restores them from the switches.</summary>
    public void Puase(bool val)
    {
        if (val)
        {
            SetMute(_voiceSource, true);
            SetMute(_musicSource, true);
            return;
        }
        SetMute(_voiceSource, !_isAudioOpen);
        SetMute(_musicSource, !_isMusicOpen);
    }

    // ---- music ------------------------------------------------------------------------------------

    public bool PlayMusic(AudioClip? clip)
    {
        if (clip is null || clip.IsDestroyed || !_isMusicOpen || !Alive(_musicSource)) return false;
        PlayLooped(clip);
        return true;
    }

    public bool PlayMusic(string name)
    {
        if (_isMusicOpen) return PlayMusic(name, bgMusicPath);
        _lastMusic = name ?? "";
        return false;
    }

    /// <summary>
    /// Plays <paramref name="prefix"/> + <paramref name="name"/> looped from its start. Music is not
    /// cached: a new load takes the place of the previous one, whose count is given back.
    /// </summary>
    public bool PlayMusic(string name, string prefix)
    {
        name ??= "";
        if (!_isMusicOpen)
        {
            _lastMusic = name;
            return false;
        }
        _temp = (prefix ?? "") + name;
        if (!Alive(_musicSource) || name.Length == 0) return false;
        if (_map.TryGetValue(_temp, out var cached))
        {
            PlayLooped(cached);
            _lastMusic = name;
            return true;
        }
        var clip = _assets.LoadClip(_temp);
        _lastMusic = name;
        if (clip is null) return false;
        // Loaded first, released second: the same music asked for again keeps its asset loaded.
        if (_heldMusicPath is not null) _assets.Release(_heldMusicPath);
        _heldMusicPath = _temp;
        PlayLooped(clip);
        return true;
    }

    private void PlayLooped(AudioClip clip)
    {
        var s = _musicSource!;
        s.clip = clip;
        s.loop = true;
        s.Play();
    }

    public void StopMusic()
    {
        ClearAndStop(_musicSource);
    }

    public string GetLastMusic() => _lastMusic;

    // ---- sounds that follow objects ---------------------------------------------------------------

    public void PlayAudioByObject(GameObject? go, string name, float delay, bool loop)
    {
        if (_isAudioOpen) PlayAudioByObject(go, name, delay, loop, skillSoundEffectPath);
    }

    public void PlayAudioByObject(GameObject? go, string name, float delay, bool loop, string prefix)
    {
        string path = (prefix ?? "") + (name ?? "");
        if (!_isAudioOpen || go is null || go.IsDestroyed || path.Length == 0) return;
        var follow = TakeFollowSource();
        var clip = GetClip(path);
        if (clip is null) return;
        follow.Play(go.transform, clip, delay, loop);
    }

    /// <summary>The first follow-source that is free; a new one when all are busy (the set only grows).</summary>
    private FollowAudioSource TakeFollowSource()
    {
        foreach (var f in _followAudios)
            if (!f.IsDestroyed && !f.isBusy) return f;
        var go = _assets.CreateFollowSource();
        Object.DontDestroyOnLoad(go);
        var follow = go.GetComponent<FollowAudioSource>() ?? go.AddComponent<FollowAudioSource>();
        follow.owner = this;
        _followAudios.Add(follow);
        return follow;
    }

    /// <summary>Stops the first follow-source that follows <paramref name="go"/>.</summary>
    public void StopAudioByObject(GameObject? go)
    {
        if (go is null) return;
        var t = go.transform;
        foreach (var f in _followAudios)
        {
            if (f.IsDestroyed || !ReferenceEquals(f.target, t)) continue;
            f.Stop();
            return;
        }
    }

    // ---- spoken lines -----------------------------------------------------------------------------

    public void PlayVoice(string name)
    {
        if (_isAudioOpen) PlayVoice(name, uiSoundEffectPath);
    }

    public void PlayVoice(string name, string prefix) => PlayLine(_voiceSource, name, prefix, false, 0f);

    public void PlayVoice(string name, string prefix, float delay) => PlayLine(_voiceSource, name, prefix, false, delay);

    public void StopVoice() => ClearAndStop(_voiceSource);

    public void PlayVoice2(string name, string prefix, bool isReplace) => PlayLine(_preSource, name, prefix, isReplace, 0f);

    public void PlayVoice2(string name, string prefix, bool isReplace, float delay) => PlayLine(_preSource, name, prefix, isReplace, delay);

    public void StopVoice2() => ClearAndStop(_preSource);

    private void PlayLine(AudioSource? source, string name, string prefix, bool replace, float delay)
    {
        string path = (prefix ?? "") + (name ?? "");
        if (!_isAudioOpen || path.Length == 0 || source is null || source.IsDestroyed) return;
        if (_map.TryGetValue(path, out var cached))
        {
            StartLine(source, cached, replace, delay);
            return;
        }
        var clip = _assets.LoadClip(path);
        if (clip is null) return;
        _map[path] = clip;
        StartLine(source, clip, replace, delay);
        source.volume = _soundVolume;
    }

    private static void StartLine(AudioSource source, AudioClip clip, bool replace, float delay)
    {
        // The line already playing goes on, unless the caller asks for it to start again.
        if (!replace && ReferenceEquals(source.clip, clip) && source.isPlaying) return;
        source.clip = clip;
        source.loop = false;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
    }

    private static void ClearAndStop(AudioSource? source)
    {
        if (!Alive(source)) return;
        source!.clip = null;
        source.Stop();
    }

    // ---- interface sounds -------------------------------------------------------------------------

    public void PlayAudio(string name)
    {
        if (_isAudioOpen) PlayAudio(name, uiSoundEffectPath);
    }

    /// <summary>Plays the clip once on the interface source, over whatever plays there.</summary>
    public void PlayAudio(string name, string prefix)
    {
        string path = (prefix ?? "") + (name ?? "");
        if (!_isAudioOpen || path.Length == 0 || _uiSource is null || _uiSource.IsDestroyed) return;
        var clip = GetClip(path);
        if (clip is not null) _uiSource.PlayOneShot(clip);
    }

    public void StopAudio()
    {
        if (_isAudioOpen) ClearAndStop(_uiSource);
    }

    // ---- clips ------------------------------------------------------------------------------------

    private AudioClip? GetClip(string path)
    {
        if (_map.TryGetValue(path, out var clip)) return clip;
        clip = _assets.LoadClip(path);
        if (clip is not null) _map[path] = clip;
        return clip;
    }

    /// <summary>Gives back every cached clip's count and empties the cache.</summary>
    public void ClearClip()
    {
        foreach (var path in _map.Keys) _assets.Release(path);
        _map.Clear();
    }
}
