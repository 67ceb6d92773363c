namespace Lanternfolk.Engine.UI;

/// <summary>
/// Plays the sprites of an atlas whose names start with <see cref="namePrefix"/> (in name order) on the
/// <see cref="UISprite"/> of the same object, <see cref="framesPerSecond"/> frames a second.
/// </summary>
public sealed class UISpriteAnimation : MonoBehaviour
{
    private string m_prefix = "";
    private int m_fps = 30;
    [NonSerialized] private UISprite? m_sprite;
    [NonSerialized] private UIAtlas? m_listAtlas;
    [NonSerialized] private string? m_listPrefix;
    [NonSerialized] private readonly List<string> m_frames = new();
    [NonSerialized] private float m_delta;
    [NonSerialized] private int m_index;
    [NonSerialized] private bool m_active = true;

    /// <summary>Whether the widget takes each frame's own pixel size.</summary>
    public bool snap = true;

    public bool loop = true;

    public string namePrefix
    {
        get => m_prefix;
        set { value ??= ""; if (m_prefix != value) { m_prefix = value; m_listPrefix = null; m_index = 0; m_delta = 0f; } }
    }

    public int framesPerSecond
    {
        get => m_fps;
        set => m_fps = Math.Max(0, value);
    }

    public int frames { get { RebuildIfNeeded(); return m_frames.Count; } }

    public bool isPlaying => enabled && m_active;

    public void Play() => m_active = true;

    public void Pause() => m_active = false;

    /// <summary>Back to the first frame, playing.</summary>
    public void ResetToBeginning()
    {
        m_active = true;
        m_index = 0;
        m_delta = 0f;
        RebuildIfNeeded();
        Show();
    }

    protected override void Update()
    {
        if (!m_active || m_fps <= 0) return;
        RebuildIfNeeded();
        if (m_frames.Count < 2) return;
        m_delta += Time.deltaTime;
        float rate = 1f / m_fps;
        if (m_delta < rate) return;
        // A long frame skips frames rather than falling behind.
        while (m_delta >= rate)
        {
            m_delta -= rate;
            if (++m_index >= m_frames.Count)
            {
                if (loop) m_index = 0;
                else { m_index = m_frames.Count - 1; m_active = false; break; }
            }
        }
        Show();
    }

    private void Show()
    {
        if (m_sprite is null || m_frames.Count == 0) return;
        m_sprite.spriteName = m_frames[Math.Min(m_index, m_frames.Count - 1)];
        if (snap) m_sprite.MakePixelPerfect();
    }

    // The frame list is read from the atlas only when the prefix or the atlas changes.
    private void RebuildIfNeeded()
    {
        m_sprite ??= gameObject.GetComponent<UISprite>();
        var atlas = m_sprite?.atlas;
        if (ReferenceEquals(atlas, m_listAtlas) && m_listPrefix == m_prefix) return;
        m_listAtlas = atlas;
        m_listPrefix = m_prefix;
        m_frames.Clear();
        if (atlas is null) return;
        foreach (var s in atlas.spriteList)
            if (m_prefix.Length == 0 || s.name.StartsWith(m_prefix, StringComparison.Ordinal)) m_frames.Add(s.name);
        m_frames.Sort(StringComparer.Ordinal);
        if (m_index >= m_frames.Count) m_index = 0;
    }
}
