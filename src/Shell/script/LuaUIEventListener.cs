using Lanternfolk.Lua;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Audio;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// Forwards the toolkit's fifteen input events of its object to script functions, passing the
/// object first. Clicks are throttled (closer than <see cref="_fClickIntervalTime"/> to the last
/// delivered one are dropped) unless a double-click function is registered; then a click waits
/// <see cref="_fDoubleClickIntervalTime"/> for a second one. Events need an enabled collider,
/// except drag start, drag and drag end, so a drag that began is followed to its end.
/// </summary>
public class LuaUIEventListener : LuaBehaviour, IUIEventHandler
{
    public float _fClickIntervalTime = 0.1f;
    public float _fLastClickTime = -1f;
    public float _fDoubleClickIntervalTime = 0.2f;
    private Coroutine? _ratorCheckDoubleClick;

    // ---- script-facing helpers: find or add the listener on an object ---------------------------

    public static void RegisterDelegate(Component? component, string strEvent, LuaFunctionRef? action)
    {
        if (component is null || component.IsDestroyed) { action?.Dispose(); return; }
        RegisterDelegate(component.gameObject, strEvent, action);
    }

    public static void RegisterDelegate(GameObject? go, string strEvent, LuaFunctionRef? action)
    {
        if (go is null || go.IsDestroyed) { action?.Dispose(); return; }
        Get(go).RegisterDelegate(strEvent, action);
    }

    public static void RegisterDelegate(Component? component, string strEvent, string? soundName, LuaFunctionRef? action)
    {
        if (component is null || component.IsDestroyed) { action?.Dispose(); return; }
        RegisterDelegate(component.gameObject, strEvent, soundName, action);
    }

    public static void RegisterDelegate(GameObject? go, string strEvent, string? soundName, LuaFunctionRef? action)
    {
        if (go is null || go.IsDestroyed) { action?.Dispose(); return; }
        Get(go).RegisterDelegate(strEvent, action);
        if (!string.IsNullOrEmpty(soundName))
        {
            var sound = go.GetComponent<UIOnclickSound>() ?? go.AddComponent<UIOnclickSound>();
            sound.soundName = soundName;
        }
    }

    public static void RemoveDelegate(Component? component, string strEvent)
    {
        if (component is null || component.IsDestroyed) return;
        RemoveDelegate(component.gameObject, strEvent);
    }

    public static void RemoveDelegate(GameObject? go, string strEvent)
    {
        if (go is null || go.IsDestroyed) return;
        go.GetComponent<LuaUIEventListener>()?.RemoveDelegate(strEvent);
    }

    public static void SetClickIntervalTime(Component? component, float fClickIntervalTime)
    {
        if (component is null || component.IsDestroyed) return;
        if (component.gameObject.GetComponent<LuaUIEventListener>() is { } l) l._fClickIntervalTime = fClickIntervalTime;
    }

    private static LuaUIEventListener Get(GameObject go) => go.GetComponent<LuaUIEventListener>() ?? go.AddComponent<LuaUIEventListener>();

    // ---- events --------------------------------------------------------------------------------

    private bool ColliderEnabled => UICamera.IsColliderEnabled(gameObject);

    public void OnClick()
    {
        if (!ColliderEnabled) return;
        if (HasDelegate("OnDoubleClick"))
        {
            if (_ratorCheckDoubleClick is not null)
            {
                StopCoroutine(_ratorCheckDoubleClick);
                _ratorCheckDoubleClick = null;
                OnDoubleClick();
            }
            else _ratorCheckDoubleClick = StartCoroutine(WaitForSecondClick());
            return;
        }
        if (Time.realtimeSinceStartup - _fLastClickTime > _fClickIntervalTime)
        {
            CallLuaFunction("OnClick", gameObject);
            _fLastClickTime = Time.realtimeSinceStartup;
        }
    }

    private System.Collections.IEnumerator WaitForSecondClick()
    {
        yield return new WaitForSeconds(_fDoubleClickIntervalTime);
        _ratorCheckDoubleClick = null;
        CallLuaFunction("OnClick", gameObject);
    }

    public void OnDoubleClick()
    {
        if (ColliderEnabled) CallLuaFunction("OnDoubleClick", gameObject);
    }

    public void OnHover(bool isOver) { if (ColliderEnabled) CallLuaFunction("OnHover", gameObject, isOver); }
    public void OnPress(bool isPressed) { if (ColliderEnabled) CallLuaFunction("OnPress", gameObject, isPressed); }
    public void OnSelect(bool selected) { if (ColliderEnabled) CallLuaFunction("OnSelect", gameObject, selected); }
    public void OnScroll(float delta) { if (ColliderEnabled) CallLuaFunction("OnScroll", gameObject, delta); }
    public void OnDragStart() => CallLuaFunction("OnDragStart", gameObject);
    public void OnDrag(Vector2 delta) => CallLuaFunction("OnDrag", gameObject, delta);
    public void OnDragOver(GameObject? dragged) { if (ColliderEnabled) CallLuaFunction("OnDragOver", gameObject); }
    public void OnDragOut(GameObject? dragged) { if (ColliderEnabled) CallLuaFunction("OnDragOut", gameObject); }
    public void OnDragEnd() => CallLuaFunction("OnDragEnd", gameObject);
    public void OnDrop(GameObject? dropped) { if (ColliderEnabled) CallLuaFunction("OnDrop", gameObject, dropped); }
    public void OnKey(KeyCode key) { if (ColliderEnabled) CallLuaFunction("OnKey", gameObject, (int)key); }
    public void OnTooltip(bool show) { if (ColliderEnabled) CallLuaFunction("OnTooltip", gameObject, show); }
    public void OnSubmit() { if (ColliderEnabled) CallLuaFunction("OnSubmit", gameObject); }

    /// <summary>A click waiting for its second one is lost when the object is switched off.</summary>
    protected override void OnDisable()
    {
        if (_ratorCheckDoubleClick is not null)
        {
            StopCoroutine(_ratorCheckDoubleClick);
            _ratorCheckDoubleClick = null;
        }
    }
}
