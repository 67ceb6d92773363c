using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>An icon of a name board with the depth it has at full size.</summary>
[Serializable]
public sealed class UISpriteInfo
{
    public UISprite? uiSprite;
    public int defaultDepth;
}
