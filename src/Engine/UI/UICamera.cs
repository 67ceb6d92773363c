namespace Lanternfolk.Engine.UI;

/// <summary>
/// The UI input camera. Besides routing pointer and key input to the widget under it, it offers
/// global hooks that see every event first; <see cref="ClearGlobalHooks"/> empties all of them.
/// </summary>
public sealed partial class UICamera : MonoBehaviour
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    public delegate void ObjectDelegate(GameObject go, GameObject obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);
    public delegate void MoveDelegate(Vector2 delta);

    public static VoidDelegate? onClick;
    public static VoidDelegate? onDoubleClick;
    public static BoolDelegate? onHover;
    public static BoolDelegate? onPress;
    public static BoolDelegate? onSelect;
    public static FloatDelegate? onScroll;
    public static VectorDelegate? onDrag;
    public static VoidDelegate? onDragStart;
    public static ObjectDelegate? onDragOver;
    public static ObjectDelegate? onDragOut;
    public static VoidDelegate? onDragEnd;
    public static ObjectDelegate? onDrop;
    public static KeyCodeDelegate? onKey;
    public static KeyCodeDelegate? onNavigate;
    public static VectorDelegate? onPan;
    public static BoolDelegate? onTooltip;
    public static MoveDelegate? onMouseMove;

    /// <summary>Removes every global hook (17 of them), e.g. before the scripts restart.</summary>
    public static void ClearGlobalHooks()
    {
        Threading.MainThread.Ensure("UICamera.ClearGlobalHooks");
        onClick = null;
        onDoubleClick = null;
        onHover = null;
        onPress = null;
        onSelect = null;
        onScroll = null;
        onDrag = null;
        onDragStart = null;
        onDragOver = null;
        onDragOut = null;
        onDragEnd = null;
        onDrop = null;
        onKey = null;
        onNavigate = null;
        onPan = null;
        onTooltip = null;
        onMouseMove = null;
    }
}
