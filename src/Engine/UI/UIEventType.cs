namespace Lanternfolk.Engine.UI;

/// <summary>The per-object UI input events.</summary>
public enum UIEventType
{
    Click,
    DoubleClick,
    Hover,
    Press,
    Select,
    Scroll,
    DragStart,
    Drag,
    DragOver,
    DragOut,
    DragEnd,
    Drop,
    Key,
    Tooltip,
    Submit,
}
