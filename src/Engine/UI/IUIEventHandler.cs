namespace Lanternfolk.Engine.UI;

/// <summary>
/// Per-object UI input events. The event camera calls these on every enabled component of the
/// object that implements this interface; implement only the ones you need.
/// </summary>
public interface IUIEventHandler
{
    void OnClick() { }
    void OnDoubleClick() { }
    void OnHover(bool isOver) { }
    void OnPress(bool isPressed) { }
    void OnSelect(bool selected) { }
    void OnScroll(float delta) { }
    void OnDragStart() { }
    void OnDrag(Vector2 delta) { }
    /// <summary>Something being dragged came over this object.</summary>
    void OnDragOver(GameObject? dragged) { }
    void OnDragOut(GameObject? dragged) { }
    void OnDragEnd() { }
    /// <summary>A dragged object was released over this one.</summary>
    void OnDrop(GameObject? dropped) { }
    void OnKey(KeyCode key) { }
    void OnTooltip(bool show) { }
    void OnSubmit() { }
}
