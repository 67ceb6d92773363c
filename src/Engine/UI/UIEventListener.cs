namespace Lanternfolk.Engine.UI;

/// <summary>Per-object UI events as delegates: <c>UIEventListener.Get(go).onClick = ...</c>.</summary>
public sealed class UIEventListener : MonoBehaviour, IUIEventHandler
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    public delegate void ObjectDelegate(GameObject go, GameObject? obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>Anything the caller wants to keep with the listener.</summary>
    public object? parameter;

    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    public BoolDelegate? onTooltip;

    public void OnSubmit() => onSubmit?.Invoke(gameObject);
    public void OnClick() => onClick?.Invoke(gameObject);
    public void OnDoubleClick() => onDoubleClick?.Invoke(gameObject);
    public void OnHover(bool isOver) => onHover?.Invoke(gameObject, isOver);
    public void OnPress(bool isPressed) => onPress?.Invoke(gameObject, isPressed);
    public void OnSelect(bool selected) => onSelect?.Invoke(gameObject, selected);
    public void OnScroll(float delta) => onScroll?.Invoke(gameObject, delta);
    public void OnDragStart() => onDragStart?.Invoke(gameObject);
    public void OnDrag(Vector2 delta) => onDrag?.Invoke(gameObject, delta);
    public void OnDragOver(GameObject? dragged) => onDragOver?.Invoke(gameObject);
    public void OnDragOut(GameObject? dragged) => onDragOut?.Invoke(gameObject);
    public void OnDragEnd() => onDragEnd?.Invoke(gameObject);
    public void OnDrop(GameObject? dropped) => onDrop?.Invoke(gameObject, dropped);
    public void OnKey(KeyCode key) => onKey?.Invoke(gameObject, key);
    public void OnTooltip(bool show) => onTooltip?.Invoke(gameObject, show);

    /// <summary>The object's listener, added when missing.</summary>
    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
}
