namespace Lanternfolk.Engine.UI;
using Input = Lanternfolk.Engine.Input.Input;

public sealed partial class UICamera
{
    public enum ClickNotification { None, Always, BasedOnDelta }

    /// <summary>One pointer's record: where it is, what it pressed and drags, and whether a click still counts.</summary>
    public sealed class MouseOrTouch
    {
        /// <summary>Pixels from the bottom-left corner.</summary>
        public Vector2 pos;
        public Vector2 lastPos;
        public Vector2 delta;
        public Vector2 totalDelta;
        public GameObject? last;
        public GameObject? current;
        public GameObject? pressed;
        public GameObject? dragged;
        public float pressTime;
        public float clickTime;
        public ClickNotification clickNotification = ClickNotification.Always;
        public bool touchBegan = true;
        public bool pressStarted;
        public bool dragStarted;
        public int fingerId;
        public bool isMouse;

        /// <summary>Seconds since the press began.</summary>
        public float deltaTime => Time.unscaledTime - pressTime;

        public bool isOverUI => current is not null;
    }

    /// <summary>Every enabled event camera; the first one processes input for all.</summary>
    public static readonly List<UICamera> list = new();

    /// <summary>The event camera and pointer being processed, valid while an event is delivered.</summary>
    public static UICamera? current;
    public static Camera? currentCamera;
    public static MouseOrTouch? currentTouch;
    public static int currentTouchID = -100;
    public static UIEventType currentEventType;
    public static KeyCode currentKey = KeyCode.None;

    /// <summary>Where the last event happened, in pixels from the bottom-left corner.</summary>
    public static Vector2 lastEventPosition;
    public static Vector3 lastWorldPosition;
    public static GameObject? lastHit;

    public static bool isDragging;

    /// <summary>The object that would be pressed right now (the topmost hit under the pointer).</summary>
    public static GameObject? hoveredObject;

    /// <summary>Receives the key events; changes with every press.</summary>
    public static GameObject? selectedObject
    {
        get => s_selected;
        set => SetSelection(value);
    }

    /// <summary>Objects that hear every event (after the object itself), like the global hooks but as handlers.</summary>
    public static GameObject? genericEventHandler;

    /// <summary>Layers this camera's hits are taken from.</summary>
    public int eventReceiverMask = -1;
    public bool useMouse = true;
    public bool useTouch = true;
    public bool useKeyboard = true;
    public float mouseDragThreshold = 4f;
    public float mouseClickThreshold = 10f;
    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;
    public float tooltipDelay = 1f;

    /// <summary>Keys sent to the selected object as key events when they go down.</summary>
    public static readonly KeyCode[] eventKeys =
    [
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab, KeyCode.Backspace, KeyCode.Delete,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
        KeyCode.PageUp, KeyCode.PageDown, KeyCode.Space,
    ];

    private static readonly MouseOrTouch[] s_mouse = [new() { isMouse = true }, new() { isMouse = true }, new() { isMouse = true }];
    private static readonly Dictionary<int, MouseOrTouch> s_touches = new();
    private static readonly List<int> s_endedTouches = new();
    private static GameObject? s_selected;
    private static GameObject? s_hover;
    private static GameObject? s_tooltip;
    private static float s_tooltipTime;
    private static int s_processedFrame = -1;

    private Camera? m_camera;

    public Camera? cachedCamera => m_camera ??= gameObject.GetComponent<Camera>();

    /// <summary>The first enabled event camera.</summary>
    public static UICamera? first => list.Count > 0 ? list[0] : null;

    /// <summary>The record of the mouse button (0..2).</summary>
    public static MouseOrTouch GetMouse(int button) => s_mouse[button];

    protected override void Awake() => m_camera = gameObject.GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        list.Sort(static (a, b) => (b.cachedCamera?.depth ?? 0f).CompareTo(a.cachedCamera?.depth ?? 0f));
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Update()
    {
        if (list.Count == 0 || !ReferenceEquals(list[0], this)) return;
        int frame = Time.frameCount;
        if (s_processedFrame == frame) return;
        s_processedFrame = frame;
        current = this;
        currentCamera = cachedCamera;
        try
        {
            if (useTouch && Input.touchCount > 0) ProcessTouches();
            else if (useMouse) ProcessMouse();
            if (useKeyboard) ProcessKeys();
            ProcessTooltip();
        }
        finally
        {
            currentTouch = null;
            currentTouchID = -100;
            current = null;
        }
    }

    private void ProcessMouse()
    {
        Vector3 mp = Input.mousePosition;
        Vector2 pos = new(mp.x, mp.y);
        var m0 = s_mouse[0];
        Vector2 delta = pos - m0.pos;
        bool moved = delta.x != 0f || delta.y != 0f;
        for (int i = 0; i < 3; i++)
        {
            s_mouse[i].lastPos = s_mouse[i].pos;
            s_mouse[i].pos = pos;
            s_mouse[i].delta = delta;
        }
        if (moved)
        {
            s_tooltipTime = Time.unscaledTime + tooltipDelay;
            if (s_tooltip is not null) ShowTooltip(null);
            try { onMouseMove?.Invoke(delta); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        GameObject? hit = RaycastAll(pos);
        hoveredObject = hit;
        for (int i = 0; i < 3; i++) s_mouse[i].current = hit;

        bool anyHeld = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);
        if (!anyHeld && !ReferenceEquals(s_hover, hit))
        {
            currentTouch = m0;
            currentTouchID = -1;
            if (s_hover is not null) Notify(s_hover, UIEventType.Hover, false);
            s_hover = hit;
            if (hit is not null) Notify(hit, UIEventType.Hover, true);
        }

        for (int i = 0; i < 3; i++)
        {
            bool down = Input.GetMouseButtonDown(i), up = Input.GetMouseButtonUp(i);
            var t = s_mouse[i];
            currentTouch = t;
            currentTouchID = -1 - i;
            if (down) t.pressTime = Time.unscaledTime;
            ProcessTouch(down, up);
        }

        float scroll = Input.mouseScrollDelta.y;
        if (scroll != 0f && hit is not null)
        {
            currentTouch = m0;
            currentTouchID = -1;
            Notify(hit, UIEventType.Scroll, scroll);
        }
    }

    private void ProcessTouches()
    {
        s_endedTouches.Clear();
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch touch = Input.GetTouch(i);
            if (!s_touches.TryGetValue(touch.fingerId, out var t))
            {
                t = new MouseOrTouch { fingerId = touch.fingerId, pos = touch.position, lastPos = touch.position };
                s_touches[touch.fingerId] = t;
            }
            bool down = touch.phase == TouchPhase.Began || t.touchBegan;
            bool up = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            t.touchBegan = false;
            t.lastPos = t.pos;
            t.pos = touch.position;
            t.delta = down ? Vector2.zero : t.pos - t.lastPos;
            if (down) t.pressTime = Time.unscaledTime;
            currentTouch = t;
            currentTouchID = touch.fingerId;
            t.current = RaycastAll(t.pos);
            hoveredObject = t.current;
            ProcessTouch(down, up);
            if (up) s_endedTouches.Add(touch.fingerId);
        }
        foreach (int id in s_endedTouches) s_touches.Remove(id);
    }

    private void ProcessKeys()
    {
        var target = s_selected;
        if (target is null) return;
        foreach (var k in eventKeys)
        {
            if (!Input.GetKeyDown(k)) continue;
            currentKey = k;
            Notify(target, UIEventType.Key, k);
            if (k is KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Tab)
            {
                try { onNavigate?.Invoke(target, k); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            currentKey = KeyCode.None;
            target = s_selected;
            if (target is null) break;
        }
    }

    private void ProcessTooltip()
    {
        if (s_tooltip is null && s_hover is not null && tooltipDelay > 0f && Time.unscaledTime >= s_tooltipTime && s_tooltipTime > 0f
            && !Input.GetMouseButton(0))
            ShowTooltip(s_hover);
    }

    /// <summary>Shows the tooltip of <paramref name="go"/> (hiding the one shown); null hides it.</summary>
    public static void ShowTooltip(GameObject? go)
    {
        if (ReferenceEquals(s_tooltip, go)) return;
        if (s_tooltip is not null) Notify(s_tooltip, UIEventType.Tooltip, false);
        s_tooltip = go;
        s_tooltipTime = 0f;
        if (go is not null) Notify(go, UIEventType.Tooltip, true);
    }

    /// <summary>Press, drag and release handling for <see cref="currentTouch"/>.</summary>
    private void ProcessTouch(bool pressed, bool released)
    {
        var t = currentTouch!;
        bool mouse = t.isMouse;
        float drag = mouse ? mouseDragThreshold : touchDragThreshold;
        float click = mouse ? mouseClickThreshold : touchClickThreshold;
        drag *= drag;
        click *= click;
        if (pressed) ProcessPress(t);
        else if (t.pressed is not null && (t.delta.sqrMagnitude != 0f || !ReferenceEquals(t.current, t.last)))
        {
            t.totalDelta += t.delta;
            float mag = t.totalDelta.sqrMagnitude;
            bool justStarted = false;
            if (!t.dragStarted && !ReferenceEquals(t.last, t.current))
            {
                t.dragStarted = true;
                t.delta = t.totalDelta;
                justStarted = true;
            }
            else if (!t.dragStarted && drag < mag)
            {
                justStarted = true;
                t.dragStarted = true;
                t.delta = t.totalDelta;
            }
            if (t.dragStarted)
            {
                if (s_tooltip is not null) ShowTooltip(null);
                isDragging = true;
                bool clickDisabled = t.clickNotification == ClickNotification.None;
                if (justStarted)
                {
                    Notify(t.dragged, UIEventType.DragStart, (GameObject?)null);
                    Notify(t.current, UIEventType.DragOver, t.dragged);
                }
                else if (!ReferenceEquals(t.last, t.current))
                {
                    Notify(t.last, UIEventType.DragOut, t.dragged);
                    Notify(t.current, UIEventType.DragOver, t.dragged);
                }
                Notify(t.dragged, UIEventType.Drag, t.delta);
                t.last = t.current;
                isDragging = false;
                if (clickDisabled) t.clickNotification = ClickNotification.None;
                else if (t.clickNotification == ClickNotification.BasedOnDelta && click < mag) t.clickNotification = ClickNotification.None;
            }
        }
        if (released) ProcessRelease(t, drag);
    }

    private static void ProcessPress(MouseOrTouch t)
    {
        t.pressStarted = true;
        if (t.pressed is not null) Notify(t.pressed, UIEventType.Press, false);
        t.pressed = t.current;
        t.dragged = t.current;
        t.last = t.current;
        t.clickNotification = ClickNotification.BasedOnDelta;
        t.totalDelta = Vector2.zero;
        t.dragStarted = false;
        if (t.pressed is not null) Notify(t.pressed, UIEventType.Press, true);
        if (!ReferenceEquals(s_selected, t.pressed)) SetSelection(t.pressed);
    }

    private static void ProcessRelease(MouseOrTouch t, float dragThresholdSq)
    {
        t.pressStarted = false;
        if (t.pressed is not null)
        {
            if (t.dragStarted)
            {
                Notify(t.last, UIEventType.DragOut, t.dragged);
                Notify(t.dragged, UIEventType.DragEnd, (GameObject?)null);
            }
            Notify(t.pressed, UIEventType.Press, false);
            if (ReferenceEquals(t.dragged, t.current) || (t.clickNotification != ClickNotification.None && t.totalDelta.sqrMagnitude < dragThresholdSq))
            {
                if (t.clickNotification != ClickNotification.None && ReferenceEquals(t.pressed, t.current))
                {
                    float time = Time.unscaledTime;
                    bool isDouble = t.clickTime > 0f && t.clickTime + 0.35f > time;
                    Notify(t.pressed, UIEventType.Click, (GameObject?)null);
                    if (isDouble)
                    {
                        Notify(t.pressed, UIEventType.DoubleClick, (GameObject?)null);
                        t.clickTime = 0f;
                    }
                    else t.clickTime = time;
                }
            }
            else if (t.dragStarted) Notify(t.current, UIEventType.Drop, t.dragged);
        }
        t.dragStarted = false;
        t.pressed = null;
        t.dragged = null;
    }

    private static void SetSelection(GameObject? go)
    {
        if (ReferenceEquals(s_selected, go)) return;
        var old = s_selected;
        s_selected = null;
        if (old is not null) Notify(old, UIEventType.Select, false);
        s_selected = go;
        if (go is not null) Notify(go, UIEventType.Select, true);
    }

    /// <summary>
    /// Asks every enabled event camera in turn (deepest camera first) and answers the first hit; the
    /// camera that hit becomes <see cref="current"/> / <see cref="currentCamera"/>. A camera whose
    /// receiver mask is empty takes no touches, so another camera can take over its layers.
    /// </summary>
    public static GameObject? RaycastAll(Vector2 screenPos)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var uc = list[i];
            if (!uc.isActiveAndEnabled || uc.eventReceiverMask == 0) continue;
            var hit = uc.Raycast(screenPos);
            if (hit is null) continue;
            current = uc;
            currentCamera = uc.cachedCamera;
            return hit;
        }
        return null;
    }

    /// <summary>
    /// The topmost object with an enabled collider under a point (pixels from the bottom-left corner):
    /// highest panel depth, then highest widget depth; points outside a panel's clip region miss.
    /// </summary>
    public GameObject? Raycast(Vector2 screenPos)
    {
        var cam = cachedCamera;
        var proj = UIProjection.For(cam);
        Vector3 world = proj.PixelToWorld(new Vector2(screenPos.x, proj.screenHeight - screenPos.y));
        int camMask = cam is null ? -1 : cam.cullingMask;
        int mask = eventReceiverMask & camMask;
        GameObject? best = null;
        int bestDepth = int.MinValue;
        var colliders = Collider.s_all;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (i >= colliders.Count) continue;
            var c = colliders[i];
            if (c.IsDestroyed) { colliders.RemoveAt(i); continue; }
            if (!c.isActiveAndEnabled || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.ContainsPoint2D(world)) continue;
            Consider(c.gameObject, world, ref best, ref bestDepth);
        }
        var colliders2 = Collider2D.s_all;
        for (int i = colliders2.Count - 1; i >= 0; i--)
        {
            if (i >= colliders2.Count) continue;
            var c = colliders2[i];
            if (c.IsDestroyed) { colliders2.RemoveAt(i); continue; }
            if (!c.isActiveAndEnabled || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.OverlapPoint(world)) continue;
            Consider(c.gameObject, world, ref best, ref bestDepth);
        }
        lastHit = best;
        lastWorldPosition = world;
        lastEventPosition = screenPos;
        return best;
    }

    private static void Consider(GameObject go, Vector3 world, ref GameObject? best, ref int bestDepth)
    {
        var panel = UIPanel.Find(go.transform);
        if (panel is not null && !panel.IsVisible(world)) return;
        int depth = RaycastDepth(go);
        if (best is null || depth > bestDepth)
        {
            best = go;
            bestDepth = depth;
        }
    }

    [ThreadStatic] private static List<UIWidget>? s_depthScratchList;
    private static List<UIWidget> s_depthScratch => s_depthScratchList ??= new List<UIWidget>();

    /// <summary>The hit order of an object: its widget's, or else the highest of the widgets below it.</summary>
    public static int RaycastDepth(GameObject go)
    {
        var w = go.GetComponent<UIWidget>();
        if (w is not null) return w.raycastDepth;
        int depth = int.MinValue;
        // Hit tests run every frame for every collider under the pointer; reuse one list.
        var widgets = s_depthScratch;
        go.GetComponentsInChildren(false, widgets);
        foreach (var cw in widgets)
            depth = Math.Max(depth, cw.raycastDepth);
        widgets.Clear();
        if (depth != int.MinValue) return depth;
        var p = UIPanel.Find(go.transform);
        return p is null ? 0 : p.depth * 1000;
    }

    /// <summary>Whether the object has an enabled 3D collider, or failing that an enabled 2D one.</summary>
    public static bool IsColliderEnabled(GameObject? go)
    {
        if (go is null) return false;
        var c = go.GetComponent<Collider>();
        if (c is not null) return c.enabled;
        var c2 = go.GetComponent<Collider2D>();
        return c2 is not null && c2.enabled;
    }

    /// <summary>Delivers one event: global hook first, then every enabled handler on the object, then the generic handler.</summary>
    public static void Notify(GameObject? go, UIEventType type, object? arg)
    {
        bool b = arg is bool x && x;
        float f = arg is float fl ? fl : 0f;
        Vector2 v = arg is Vector2 vv ? vv : default;
        KeyCode k = arg is KeyCode kc ? kc : KeyCode.None;
        Notify(go, type, b, f, v, arg as GameObject, k);
    }

    private static void Notify(GameObject? go, UIEventType type, bool b) => Notify(go, type, b, 0f, default, null, KeyCode.None);
    private static void Notify(GameObject? go, UIEventType type, float f) => Notify(go, type, false, f, default, null, KeyCode.None);
    private static void Notify(GameObject? go, UIEventType type, Vector2 v) => Notify(go, type, false, 0f, v, null, KeyCode.None);
    private static void Notify(GameObject? go, UIEventType type, GameObject? o) => Notify(go, type, false, 0f, default, o, KeyCode.None);
    private static void Notify(GameObject? go, UIEventType type, KeyCode k) => Notify(go, type, false, 0f, default, null, k);

    private static void Notify(GameObject? go, UIEventType type, bool b, float f, Vector2 v, GameObject? o, KeyCode k)
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy) return;
        currentEventType = type;
        RaiseGlobal(go, type, b, f, v, o, k);
        Deliver(go, type, b, f, v, o, k);
        var generic = genericEventHandler;
        if (generic is not null && !ReferenceEquals(generic, go)) Deliver(generic, type, b, f, v, o, k);
    }

    private static void RaiseGlobal(GameObject go, UIEventType type, bool b, float f, Vector2 v, GameObject? o, KeyCode k)
    {
        try
        {
            switch (type)
            {
                case UIEventType.Click: onClick?.Invoke(go); break;
                case UIEventType.DoubleClick: onDoubleClick?.Invoke(go); break;
                case UIEventType.Hover: onHover?.Invoke(go, b); break;
                case UIEventType.Press: onPress?.Invoke(go, b); break;
                case UIEventType.Select: onSelect?.Invoke(go, b); break;
                case UIEventType.Scroll: onScroll?.Invoke(go, f); break;
                case UIEventType.DragStart: onDragStart?.Invoke(go); break;
                case UIEventType.Drag: onDrag?.Invoke(go, v); onPan?.Invoke(go, v); break;
                case UIEventType.DragOver: onDragOver?.Invoke(go, o!); break;
                case UIEventType.DragOut: onDragOut?.Invoke(go, o!); break;
                case UIEventType.DragEnd: onDragEnd?.Invoke(go); break;
                case UIEventType.Drop: onDrop?.Invoke(go, o!); break;
                case UIEventType.Key: onKey?.Invoke(go, k); break;
                case UIEventType.Tooltip: onTooltip?.Invoke(go, b); break;
            }
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void Deliver(GameObject go, UIEventType type, bool b, float f, Vector2 v, GameObject? o, KeyCode k)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUIEventHandler h) continue;
            if (comps[i] is Behaviour be && !be.isActiveAndEnabled) continue;
            try
            {
                switch (type)
                {
                    case UIEventType.Click: h.OnClick(); break;
                    case UIEventType.DoubleClick: h.OnDoubleClick(); break;
                    case UIEventType.Hover: h.OnHover(b); break;
                    case UIEventType.Press: h.OnPress(b); break;
                    case UIEventType.Select: h.OnSelect(b); break;
                    case UIEventType.Scroll: h.OnScroll(f); break;
                    case UIEventType.DragStart: h.OnDragStart(); break;
                    case UIEventType.Drag: h.OnDrag(v); break;
                    case UIEventType.DragOver: h.OnDragOver(o); break;
                    case UIEventType.DragOut: h.OnDragOut(o); break;
                    case UIEventType.DragEnd: h.OnDragEnd(); break;
                    case UIEventType.Drop: h.OnDrop(o); break;
                    case UIEventType.Key: h.OnKey(k); break;
                    case UIEventType.Tooltip: h.OnTooltip(b); break;
                    case UIEventType.Submit: h.OnSubmit(); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
            if (i >= comps.Count) break;
        }
    }

    internal static void ResetAll()
    {
        list.Clear();
        current = null;
        currentCamera = null;
        currentTouch = null;
        currentTouchID = -100;
        hoveredObject = null;
        s_selected = null;
        s_hover = null;
        s_tooltip = null;
        s_tooltipTime = 0f;
        s_processedFrame = -1;
        genericEventHandler = null;
        lastHit = null;
        isDragging = false;
        s_touches.Clear();
        for (int i = 0; i < 3; i++) s_mouse[i] = new MouseOrTouch { isMouse = true };
    }
}
