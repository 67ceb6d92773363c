namespace Lanternfolk.Engine.UI;

/// <summary>
/// A font object labels can share: it names the <see cref="Font"/> asset to draw with (TrueType, a
/// font file reference or a bitmap font), or hands on to a <see cref="replacement"/>, so swapping the
/// font of every label of a screen is one assignment.
/// </summary>
public sealed class UIFont : MonoBehaviour
{
    private UIFont? m_replacement;

    public Font? dynamicFont { get; set; }

    /// <summary>Another font object that labels of this one draw with instead.</summary>
    public UIFont? replacement
    {
        get => m_replacement;
        set => m_replacement = ReferenceEquals(value, this) ? null : value;
    }

    /// <summary>Size labels take when they have none of their own.</summary>
    public int defaultSize = 16;

    /// <summary>The font at the end of the replacement chain (a loop ends where it closes).</summary>
    public Font? activeFont
    {
        get
        {
            UIFont f = this;
            for (int guard = 0; f.m_replacement is not null && guard < 16; guard++) f = f.m_replacement;
            return f.dynamicFont;
        }
    }
}
