using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>Writes every UI event its object receives into a shared log as "name:Event[:arg]".</summary>
public sealed class UIEventRecorder : MonoBehaviour, IUIEventHandler
{
    public List<string> log = new();

    private void Add(string e) => log.Add(gameObject.name + ":" + e);

    public void OnClick() => Add("Click");
    public void OnDoubleClick() => Add("DoubleClick");
    public void OnHover(bool isOver) => Add("Hover:" + isOver);
    public void OnPress(bool isPressed) => Add("Press:" + isPressed);
    public void OnSelect(bool selected) => Add("Select:" + selected);
    public void OnScroll(float delta) => Add("Scroll:" + delta);
    public void OnDragStart() => Add("DragStart");
    public void OnDrag(Vector2 delta) => Add("Drag");
    public void OnDragOver(GameObject? dragged) => Add("DragOver:" + dragged?.name);
    public void OnDragOut(GameObject? dragged) => Add("DragOut:" + dragged?.name);
    public void OnDragEnd() => Add("DragEnd");
    public void OnDrop(GameObject? dropped) => Add("Drop:" + dropped?.name);
    public void OnKey(KeyCode key) => Add("Key:" + key);
    public void OnTooltip(bool show) => Add("Tooltip:" + show);
    public void OnSubmit() => Add("Submit");
}
