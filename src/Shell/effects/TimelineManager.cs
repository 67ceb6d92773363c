namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The scripts' hold on the current cut-scene: its sequence player, its track bindings indexed by
/// track name and by the name of the bound object, rebinding those tracks to the real character
/// models (with the models' own clips of the same names), the sky box, and four callbacks for the
/// sequence's start and stop and its end-callback clips' play and pause.
/// </summary>
public sealed class TimelineManager
{
    public static Action<string?>? GraphStartCallback;
    public static Action<string?>? GraphStopCallback;
    public static Action<string?>? BehaviourPlayCallback;
    public static Action<string?>? BehaviourPauseCallback;
    public static string? GraphStartCallbackData;
    public static string? GraphStopCallbackData;
    public static string? BehaviourPlayCallbackData;
    public static string? BehaviourPauseCallbackData;

    /// <summary>The current sequence's player, or null.</summary>
    public static PlayableDirector? director;

    internal static readonly Dictionary<string, List<PlayableBinding>> _trackBindData = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, List<PlayableBinding>> _itemBindData = new(StringComparer.Ordinal);

    // The clips a sequence was authored with, kept at their first swap: a sequence asset is shared by
    // every copy of its template, so the models' clips go back when the sequence stops.
    private static readonly List<(AnimationPlayableAsset asset, AnimationClip? clip)> s_authored = new();
    private static PlayableDirector? s_watched;

    static TimelineManager() => EffectsComponentBinders.Register();

    /// <summary>
    /// Makes the sequence on the scene object <paramref name="sequence"/> (or a component's object) current: forgets the previous one and every
    /// callback, gives the sky box material (the main camera's, copied, or the one at
    /// <paramref name="skyboxPath"/>) to the sky boxes below it, and indexes its bindings.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no sequence player.</exception>
    public static void SetCurrPlayable(Object? sequence, string? skyboxPath)
    {
        Clear();
        var playable = sequence switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (playable is null || playable.IsDestroyed) throw new ArgumentNullException(nameof(sequence), "TimelineManager.SetCurrPlayable needs the sequence's scene object");
        ApplySkybox(playable, skyboxPath);
        var player = playable.GetComponent<PlayableDirector>();
        if (player is null || player.playableAsset is not { } asset)
            throw new InvalidOperationException("TimelineManager.SetCurrPlayable: '" + playable.name + "' has no sequence player with a sequence");
        director = player;
        s_watched = player;
        player.stopped += OnStopped;
        foreach (var binding in asset.outputs)
        {
            var bound = player.GetGenericBinding(binding.sourceObject);
            string? name = bound is null ? null : bound.name;
            if (!string.IsNullOrEmpty(name)) Add(_itemBindData, name, binding);
            Add(_trackBindData, binding.streamName, binding);
        }
    }

    public static void Play() => Player()?.Play();

    public static void Stop() => Player()?.Stop();

    /// <summary>The display names of the animation clips on the key's tracks, each once in order of first appearance; null without a sequence or key.</summary>
    public static string[]? GetGenericBindTrackAnimations(string? name, bool isTrackName)
    {
        if (Player() is null || Bindings(name, isTrackName) is not { } list) return null;
        var names = new List<string>();
        foreach (var b in list)
            if (b.sourceObject is AnimationTrack track)
                foreach (var clip in track.GetClips())
                    if (clip.asset is AnimationPlayableAsset && !names.Contains(clip.displayName)) names.Add(clip.displayName);
        return names.ToArray();
    }

    /// <summary>Binds every track of the key to <paramref name="obj"/>; an animator also lends the tracks its own clips of the same names.</summary>
    public static void SetGenericBindTrack(string? modelName, Object? obj, bool isTrackName)
    {
        if (Player() is not { } player || Bindings(modelName, isTrackName) is not { } list) return;
        foreach (var b in list) player.SetGenericBinding(b.sourceObject, obj);
        if (obj is Animator animator) ResetAnimationPlayableAsset(modelName, animator, isTrackName);
        player.RebindPlayableGraphOutputs();
    }

    /// <summary>Gives the key's animation clips the animator's clips of the same names; clips without a namesake keep theirs.</summary>
    public static void ResetAnimationPlayableAsset(string? modelName, Animator? animator, bool isTrackName)
    {
        if (Player() is null || Bindings(modelName, isTrackName) is not { } list) return;
        if (animator is null || animator.IsDestroyed || animator.runtimeAnimatorController is not { } controller) return;
        var clips = new List<AnimationClip>();
        foreach (var slot in controller.clipNames)
            if (controller.GetClip(slot) is { } c) clips.Add(c);
        foreach (var b in list)
        {
            if (b.sourceObject is not AnimationTrack track) continue;
            foreach (var clip in track.GetClips())
            {
                if (clip.asset is not AnimationPlayableAsset asset) continue;
                var namesake = clips.Find(c => c.name == clip.displayName);
                if (namesake is null) continue;
                if (!s_authored.Exists(a => ReferenceEquals(a.asset, asset))) s_authored.Add((asset, asset.clip));
                asset.clip = namesake;
            }
        }
    }

    /// <summary>Forgets the current sequence (putting its authored clips back) and every callback.</summary>
    public static void Clear()
    {
        RestoreClips();
        if (s_watched is not null) s_watched.stopped -= OnStopped;
        s_watched = null;
        GraphStartCallback = GraphStopCallback = BehaviourPlayCallback = BehaviourPauseCallback = null;
        GraphStartCallbackData = GraphStopCallbackData = BehaviourPlayCallbackData = BehaviourPauseCallbackData = null;
        director = null;
        _trackBindData.Clear();
        _itemBindData.Clear();
    }

    private static void OnStopped(PlayableDirector d)
    {
        if (ReferenceEquals(d, s_watched)) RestoreClips();
    }

    private static void RestoreClips()
    {
        foreach (var (asset, clip) in s_authored) asset.clip = clip;
        s_authored.Clear();
    }

    private static PlayableDirector? Player() => director is null || director.IsDestroyed ? null : director;

    private static List<PlayableBinding>? Bindings(string? key, bool isTrackName) =>
        key is not null && (isTrackName ? _trackBindData : _itemBindData).TryGetValue(key, out var list) ? list : null;

    private static void Add(Dictionary<string, List<PlayableBinding>> map, string key, PlayableBinding binding)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<PlayableBinding>();
        list.Add(binding);
    }

    private static void ApplySkybox(GameObject playable, string? skyboxPath)
    {
        Material? material = null;
        if (string.IsNullOrEmpty(skyboxPath))
        {
            if (Camera.main is { } cam && cam.GetComponent<Skybox>() is { material: { } own })
                material = RendererMaterials.Copy(own, own.name);
        }
        else material = ResourceManager.GetMaterial(skyboxPath);
        if (material is null) return;
        foreach (var sky in playable.GetComponentsInChildren<Skybox>()) sky.material = material;
    }
}
