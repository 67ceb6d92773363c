namespace Lanternfolk.Engine.UI;

/// <summary>
/// A font asset labels can share: it names the dynamic <see cref="Font"/> to draw with (or hands on to a
/// <see cref="replacement"/>), so swapping the font of every label of a screen is one assignment.
/// </summary>
public sealed class UIFont : MonoBehaviour
{
    private Font? m_dynamicFont;
    private UIFont? m_replacement;

    public Font? dynamicFont
    {
        get => m_dynamicFont;
        set => m_dynamicFont = value;
    }

    /// <summary>Another font asset that labels of this one draw with instead.</summary>
    public UIFont? replacement
    {
        get => m_replacement;
        set
        {
            if (ReferenceEquals(value, this)) value = null;
            m_replacement = value;
        }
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
            return f.m_dynamicFont;
        }
    }
}
