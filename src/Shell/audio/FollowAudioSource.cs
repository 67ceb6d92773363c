namespace Lanternfolk.Shell.Audio;

/// <summary>
/// A sound that follows an object in the scene (a skill, an effect): its audio source moves to
/// the target's position every frame. Created and reused by the sound manager.
/// </summary>
public sealed class FollowAudioSource : MonoBehaviour
{
    private Transform? _target;
    private AudioSource? _audio;
    private AudioClip? _clip;
    private float _delay;
    private bool _loop;
    // A clip handed over before the component started: it plays once the audio source is there.
    private bool _pending;

    /// <summary>The manager whose sound volume a new source takes; the process-wide one when not set.</summary>
    internal SoundManager? owner;

    public Transform? target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Whether the audio source plays (or waits for its delayed start).</summary>
    public bool isPlaying => _audio is not null && _audio.isPlaying;

    /// <summary>Playing, or holding a clip that starts when the component starts: not free for another sound.</summary>
    public bool isBusy => isPlaying || _pending;

    public AudioSource? audioSource => _audio;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        // Follow-sources are heard where their target is.
        _audio.spatialBlend = 1f;
        _audio.rolloffMode = AudioRolloffMode.Linear;
        _audio.volume = (owner ?? SoundManager.instance).soundVolume;
        StartPlaying();
    }

    public void Play(Transform? target, AudioClip? clip)
    {
        if (clip is null || target is null) return;
        _target = target;
        _clip = clip;
        StartPlaying();
    }

    public void Play(Transform? target, AudioClip? clip, float delay, bool loop)
    {
        if (clip is null || target is null) return;
        _target = target;
        _clip = clip;
        _delay = delay;
        _loop = loop;
        StartPlaying();
    }

    private void StartPlaying()
    {
        if (_clip is null) return;
        if (_audio is null)
        {
            _pending = true;
            return;
        }
        _pending = false;
        if (_target is not null) transform.position = _target.position;
        _audio.clip = _clip;
        _audio.loop = _loop;
        if (_delay > 0f) _audio.PlayDelayed(_delay);
        else _audio.Play();
    }

    public void SetVolume(float volume)
    {
        if (_audio is not null) _audio.volume = volume;
    }

    /// <summary>Forgets clip and target and stops; a sound still waiting for the component to start is dropped too.</summary>
    public void Stop()
    {
        _pending = false;
        _clip = null;
        _target = null;
        _delay = 0f;
        _loop = false;
        _audio?.Stop();
    }

    protected override void Update()
    {
        if (_target is not null && !_target.IsDestroyed) transform.position = _target.position;
    }
}
