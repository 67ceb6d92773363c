namespace Lanternfolk.Engine.Audio;

/// <summary>
/// Where the player's ears are. 3D sources are heard from the first enabled listener; without
/// one, from the main camera, and without that from the world origin.
/// </summary>
public sealed class AudioListener : MonoBehaviour
{
    private static readonly List<AudioListener> s_enabled = new(2);
    private static float s_volume = 1f;

    /// <summary>Loudness of everything heard, 0 to 1.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences everything while true, keeping every source's own state.</summary>
    public static bool pause { get; set; }

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static Vector3 HearingPosition()
    {
        if (s_enabled.Count > 0) return s_enabled[0].transform.position;
        var cam = Camera.main;
        return cam is not null ? cam.transform.position : Vector3.zero;
    }

    internal static void Reset()
    {
        s_enabled.Clear();
        s_volume = 1f;
        pause = false;
    }
}
