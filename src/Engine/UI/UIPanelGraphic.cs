using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.UI;

/// <summary>Hands a panel's draw calls to the frame; its sorting order follows the panel's render queue.</summary>
public sealed class UIPanelGraphic : Graphic
{
    internal UIPanel? m_panel;

    protected internal override void Draw(DrawList list)
    {
        var p = m_panel;
        if (p is null || !p.isActiveAndEnabled) return;
        p.Emit(list, -1);
    }

    protected internal override bool DrawsFor(int cullingMask) => m_panel is { } p ? p.DrawsFor(cullingMask) : base.DrawsFor(cullingMask);

    protected internal override void Draw(DrawList list, int cullingMask)
    {
        var p = m_panel;
        if (p is null || !p.isActiveAndEnabled) return;
        p.Emit(list, cullingMask);
    }
}
