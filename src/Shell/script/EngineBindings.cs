/*
 * Describes the engine to Lua: Register opens the math support, installs the callback conversions,
 * adds enums and the object, component and behaviour classes, then hands over to three helpers for
 * transforms, global services, and cameras, physics, assets and audio. Base classes are registered
 * ahead of the classes that name them. Component lookups by string go through ScriptTypes, whose
 * names are added separately from the Lua classes. That table and the delegate conversions are
 * reached without the LuaState, so they are not tied to one state.
 */
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The engine classes game scripts use: scene objects and components (find, activate, parent,
/// get and add components by type name, destroy), transforms, the math types, time, input, screen,
/// application, preferences, cameras with ray casts, colliders and materials.
/// </summary>
public static class EngineBindings
{
    /// <summary>
    /// Entry point for one state. Keep the order when adding classes: a type belongs after its
    /// base, so new components go below Component or Behaviour, or into one of the helpers called
    /// at the end.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Vector3, Quaternion and Color appear in many signatures below but have no RegisterClass
        // in this class; the math side is left to this call.
        LuaEngineMath.Open(state);
        // Takes no state because the conversions are keyed by delegate type. AdapterBindings
        // relies on them wherever a parameter is a TweenCallback or an EventDelegate.Callback.
        RegisterCallbacks();

        // Used by the Transform.Translate form that takes a Space.
        state.RegisterEnum<Space>("Space");
        // Argument type of Input.GetKey, GetKeyDown and GetKeyUp.
        state.RegisterEnum<KeyCode>("KeyCode");
        // Gives scripts names to compare Application.platform with.
        state.RegisterEnum<RuntimePlatform>("RuntimePlatform");
        // Gives scripts names to compare a Touch's phase with.
        state.RegisterEnum<TouchPhase>("TouchPhase");

        // Root of the class chain, so name, GetInstanceID and the destroy functions are available
        // for every class registered below it. A nil name is stored as an empty string.
        // Instantiate clones a GameObject, not a component; the form with only a parent fixes the
        // third engine argument to false, so scripts cannot choose it. Object templates have their
        // own Instantiate in RegisterRendering.
        state.RegisterClass<Engine.Objects.Object>("Object")
            .Property("name", o => o.name, (o, v) => o.name = v ?? "")
            .Method("GetInstanceID", (Engine.Objects.Object o) => o.GetInstanceID())
            .StaticMethod("Destroy", (Engine.Objects.Object? o) => Engine.Objects.Object.Destroy(o))
            .StaticMethod("Destroy", (Engine.Objects.Object? o, float delay) => Engine.Objects.Object.Destroy(o, delay))
            .StaticMethod("DestroyImmediate", (Engine.Objects.Object? o) => Engine.Objects.Object.DestroyImmediate(o))
            .StaticMethod("DontDestroyOnLoad", (Engine.Objects.Object? o) => Engine.Objects.Object.DontDestroyOnLoad(o))
            .StaticMethod("Instantiate", (GameObject original) => Engine.Objects.Object.Instantiate(original))
            .StaticMethod("Instantiate", (GameObject original, Transform? parent) => Engine.Objects.Object.Instantiate(original, parent, false))
            .StaticMethod("Instantiate", (GameObject original, Vector3 p, Quaternion r) => Engine.Objects.Object.Instantiate(original, p, r))
            .StaticMethod("Instantiate", (GameObject original, Vector3 p, Quaternion r, Transform? parent) => Engine.Objects.Object.Instantiate(original, p, r, parent));

        // The gameObject property returns the object itself, so a script can read gameObject,
        // transform and tag without knowing whether it holds an object or a component. Component
        // types are given as strings and resolved by ScriptTypes, so a type is found only under a
        // name added there. Child searches without the last flag pass false for inactive; pass
        // true to ask for inactive children too. Nil falls back to "New Game Object" for the
        // constructor's name and to "Untagged" for the tag.
        state.RegisterClass<GameObject, Engine.Objects.Object>("GameObject")
            .Constructor(() => new GameObject())
            .Constructor((string name) => new GameObject(name ?? "New Game Object"))
            .ReadOnlyProperty("transform", g => g.transform)
            .ReadOnlyProperty("gameObject", g => g)
            .Property("tag", g => g.tag, (g, v) => g.tag = v ?? "Untagged")
            .Property("layer", g => g.layer, (g, v) => g.layer = v)
            .ReadOnlyProperty("activeSelf", g => g.activeSelf)
            .ReadOnlyProperty("activeInHierarchy", g => g.activeInHierarchy)
            .Method("SetActive", (GameObject g, bool v) => g.SetActive(v))
            .Method("CompareTag", (GameObject g, string t) => g.CompareTag(t))
            .Method("GetComponent", (GameObject g, string type) => ScriptTypes.Get(g, type))
            .Method("AddComponent", (GameObject g, string type) => ScriptTypes.Add(g, type))
            .Method("GetComponentInChildren", (GameObject g, string type) => ScriptTypes.GetInChildren(g, type, false))
            .Method("GetComponentInChildren", (GameObject g, string type, bool inactive) => ScriptTypes.GetInChildren(g, type, inactive))
            .Method("GetComponentsInChildren", (GameObject g, string type) => ScriptTypes.GetAllInChildren(g, type, false))
            .Method("GetComponentsInChildren", (GameObject g, string type, bool inactive) => ScriptTypes.GetAllInChildren(g, type, inactive))
            .Method("GetComponentInParent", (GameObject g, string type) => ScriptTypes.GetInParent(g, type))
            .StaticMethod("Find", (string name) => GameObject.Find(name))
            .StaticMethod("FindWithTag", (string tag) => GameObject.FindWithTag(tag))
            .StaticMethod("FindGameObjectsWithTag", (string tag) => GameObject.FindGameObjectsWithTag(tag));

        // Lookups are forwarded to the owning GameObject, so c:GetComponent(type) gives the same
        // answer as c.gameObject:GetComponent(type). Adding components, activating, and listing
        // children with the inactive flag exist only on GameObject; scripts reach them through the
        // gameObject property.
        state.RegisterClass<Component, Engine.Objects.Object>("Component")
            .ReadOnlyProperty("gameObject", c => c.gameObject)
            .ReadOnlyProperty("transform", c => c.transform)
            .Property("tag", c => c.tag, (c, v) => c.tag = v ?? "Untagged")
            .Method("CompareTag", (Component c, string t) => c.CompareTag(t))
            .Method("GetComponent", (Component c, string type) => ScriptTypes.Get(c.gameObject, type))
            .Method("GetComponentInChildren", (Component c, string type) => ScriptTypes.GetInChildren(c.gameObject, type, false))
            .Method("GetComponentInChildren", (Component c, string type, bool inactive) => ScriptTypes.GetInChildren(c.gameObject, type, inactive))
            .Method("GetComponentsInChildren", (Component c, string type) => ScriptTypes.GetAllInChildren(c.gameObject, type, false))
            .Method("GetComponentInParent", (Component c, string type) => ScriptTypes.GetInParent(c.gameObject, type));

        // Brings the enabled switch to the classes below it, such as Camera and AudioSource.
        // isActiveAndEnabled is read-only, since it also depends on the object's active state and
        // not on this switch alone.
        state.RegisterClass<Behaviour, Component>("Behaviour")
            .Property("enabled", b => b.enabled, (b, v) => b.enabled = v)
            .ReadOnlyProperty("isActiveAndEnabled", b => b.isActiveAndEnabled);
        // Adds no members of its own. It is the link between Behaviour and script-driven
        // components: LuaBehaviour in AdapterBindings names it as base and so gains enabled,
        // gameObject and the lookups.
        state.RegisterClass<MonoBehaviour, Behaviour>("MonoBehaviour");

        // Comes after Component, which Transform extends.
        RegisterTransform(state);
        // Plain static tables plus Touch; none of them names a base class, so this call does not
        // depend on the ones around it.
        RegisterServices(state);
        // Camera and AudioSource extend Behaviour, and the colliders extend Component, so both
        // bases have to be in place by now.
        RegisterRendering(state);
    }

    /// <summary>Script functions as the engine's and toolkit's callback kinds.</summary>
    private static void RegisterCallbacks()
    {
        // Runs a script function with no arguments, for example as the OnComplete handler of a
        // tween. Each run of such a factory makes a new LuaDelegateTarget, so two delegates made
        // from the same function do not compare equal; code that removes a handler by equality
        // must keep the delegate it added.
        LuaDelegates.Register<Engine.Tween.TweenCallback>(f => new LuaDelegateTarget(f).Call0);
        // The float form hands one value to the script function; Tween2Lua.DOFloat takes this
        // kind.
        LuaDelegates.Register<Engine.Tween.TweenCallback<float>>(f => new LuaDelegateTarget(f).Call1);
        // Used by the SetOnChange functions of the slider and input adapters.
        LuaDelegates.Register<Engine.UI.EventDelegate.Callback>(f => new LuaDelegateTarget(f).Call0);
        // Call1 because this listener event carries a single argument.
        LuaDelegates.Register<Engine.UI.UIEventListener.VoidDelegate>(f => new LuaDelegateTarget(f).Call1);
        // This and the four kinds below carry two arguments. They share Call2, which the compiler
        // fits to each delegate's own parameter types.
        LuaDelegates.Register<Engine.UI.UIEventListener.BoolDelegate>(f => new LuaDelegateTarget(f).Call2);
        // Needs its own entry although the body matches the one above: conversions are registered
        // per delegate type, and a similar signature does not count.
        LuaDelegates.Register<Engine.UI.UIEventListener.FloatDelegate>(f => new LuaDelegateTarget(f).Call2);
        // Same two-argument route, with a vector as the payload type.
        LuaDelegates.Register<Engine.UI.UIEventListener.VectorDelegate>(f => new LuaDelegateTarget(f).Call2);
        // Same two-argument route, with an object as the payload type.
        LuaDelegates.Register<Engine.UI.UIEventListener.ObjectDelegate>(f => new LuaDelegateTarget(f).Call2);
        // A new listener delegate kind needs a line like this before script functions can be given
        // for it, with the CallN that matches its parameter count.
        LuaDelegates.Register<Engine.UI.UIEventListener.KeyCodeDelegate>(f => new LuaDelegateTarget(f).Call2);
    }

    /// <summary>
    /// One large registration, kept apart because Transform has far more members than the other
    /// classes. Most functions come in several forms under one name, told apart by their argument
    /// lists.
    /// </summary>
    private static void RegisterTransform(LuaState state)
    {
        // GetChild checks the zero-based index and returns nil outside the range: with three
        // children, 2 gives the last one, while 3 and -1 give nil and never reach the engine.
        // Translate, Rotate and the point conversions accept a vector or three numbers. SetParent
        // lets nil through as a null parent, as does writing the parent property. GetPosition and
        // GetLocalPosition return a tuple, so a script receives x, y and z as three results.
        state.RegisterClass<Transform, Component>("Transform")
            .Property("parent", t => t.parent, (t, v) => t.parent = v)
            .ReadOnlyProperty("root", t => t.root)
            .ReadOnlyProperty("childCount", t => t.childCount)
            .Property("position", t => t.position, (t, v) => t.position = v)
            .Property("localPosition", t => t.localPosition, (t, v) => t.localPosition = v)
            .Property("rotation", t => t.rotation, (t, v) => t.rotation = v)
            .Property("localRotation", t => t.localRotation, (t, v) => t.localRotation = v)
            .Property("eulerAngles", t => t.eulerAngles, (t, v) => t.eulerAngles = v)
            .Property("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v)
            .Property("localScale", t => t.localScale, (t, v) => t.localScale = v)
            .ReadOnlyProperty("lossyScale", t => t.lossyScale)
            .ReadOnlyProperty("forward", t => t.forward)
            .ReadOnlyProperty("up", t => t.up)
            .ReadOnlyProperty("right", t => t.right)
            .Method("GetChild", (Transform t, int i) => i >= 0 && i < t.childCount ? t.GetChild(i) : null)
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform? p) => t.SetParent(p))
            .Method("SetParent", (Transform t, Transform? p, bool stays) => t.SetParent(p, stays))
            .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Method("SetSiblingIndex", (Transform t, int i) => t.SetSiblingIndex(i))
            .Method("IsChildOf", (Transform t, Transform p) => t.IsChildOf(p))
            .Method("DetachChildren", (Transform t) => t.DetachChildren())
            .Method("Translate", (Transform t, Vector3 v) => t.Translate(v))
            .Method("Translate", (Transform t, float x, float y, float z) => t.Translate(x, y, z))
            .Method("Translate", (Transform t, Vector3 v, Space s) => t.Translate(v, s))
            .Method("Rotate", (Transform t, Vector3 e) => t.Rotate(e))
            .Method("Rotate", (Transform t, float x, float y, float z) => t.Rotate(x, y, z))
            .Method("Rotate", (Transform t, Vector3 axis, float angle) => t.Rotate(axis, angle))
            .Method("RotateAround", (Transform t, Vector3 point, Vector3 axis, float angle) => t.RotateAround(point, axis, angle))
            .Method("LookAt", (Transform t, Vector3 p) => t.LookAt(p))
            .Method("LookAt", (Transform t, Transform target) => t.LookAt(target))
            .Method("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
            .Method("TransformPoint", (Transform t, float x, float y, float z) => t.TransformPoint(x, y, z))
            .Method("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
            .Method("InverseTransformPoint", (Transform t, float x, float y, float z) => t.InverseTransformPoint(x, y, z))
            .Method("TransformDirection", (Transform t, Vector3 d) => t.TransformDirection(d))
            .Method("InverseTransformDirection", (Transform t, Vector3 d) => t.InverseTransformDirection(d))
            .Method("SetPositionAndRotation", (Transform t, Vector3 p, Quaternion r) => t.SetPositionAndRotation(p, r))
            // Number forms: no vector table is made, for scripts that move many objects per frame.
            .Method("SetLocalPosition", (Transform t, float x, float y, float z) => t.localPosition = new Vector3(x, y, z))
            .Method("SetPosition", (Transform t, float x, float y, float z) => t.position = new Vector3(x, y, z))
            .Method("GetLocalPosition", (Transform t) => { var p = t.localPosition; return (p.x, p.y, p.z); })
            .Method("GetPosition", (Transform t) => { var p = t.position; return (p.x, p.y, p.z); });
    }

    /// <summary>
    /// Exposes static engine state as tables without instances. The getters are lambdas that run on
    /// every read, so scripts see the current value and not the one at registration.
    /// </summary>
    private static void RegisterServices(LuaState state)
    {
        // Only timeScale can be written. The frame rate target also lives on the engine's Time,
        // but scripts find it under Application.
        state.RegisterStaticClass("Time")
            .ReadOnlyStaticProperty("deltaTime", () => Time.deltaTime)
            .ReadOnlyStaticProperty("unscaledDeltaTime", () => Time.unscaledDeltaTime)
            .ReadOnlyStaticProperty("time", () => Time.time)
            .ReadOnlyStaticProperty("unscaledTime", () => Time.unscaledTime)
            .ReadOnlyStaticProperty("realtimeSinceStartup", () => Time.realtimeSinceStartup)
            .ReadOnlyStaticProperty("frameCount", () => Time.frameCount)
            .ReadOnlyStaticProperty("fixedDeltaTime", () => Time.fixedDeltaTime)
            .StaticProperty("timeScale", () => Time.timeScale, v => Time.timeScale = v);

        // A read-only record of one finger, obtained from Input.GetTouch.
        state.RegisterClass<Touch>("Touch")
            .ReadOnlyProperty("fingerId", t => t.fingerId)
            .ReadOnlyProperty("position", t => t.position)
            .ReadOnlyProperty("deltaPosition", t => t.deltaPosition)
            .ReadOnlyProperty("phase", t => t.phase);

        // GetTouch accepts 0 up to touchCount - 1 and returns nil otherwise: with two touches,
        // index 1 works and index 2 gives nil. A script looping one step too far therefore gets
        // nil instead of an engine call with a bad index. multiTouchEnabled is the one writable
        // value here.
        state.RegisterStaticClass("Input")
            .ReadOnlyStaticProperty("mousePosition", () => Input.mousePosition)
            .ReadOnlyStaticProperty("touchCount", () => Input.touchCount)
            .ReadOnlyStaticProperty("anyKey", () => Input.anyKey)
            .ReadOnlyStaticProperty("anyKeyDown", () => Input.anyKeyDown)
            .ReadOnlyStaticProperty("inputString", () => Input.inputString)
            .StaticProperty("multiTouchEnabled", () => Input.multiTouchEnabled, v => Input.multiTouchEnabled = v)
            .StaticMethod("GetKey", (KeyCode k) => Input.GetKey(k))
            .StaticMethod("GetKeyDown", (KeyCode k) => Input.GetKeyDown(k))
            .StaticMethod("GetKeyUp", (KeyCode k) => Input.GetKeyUp(k))
            .StaticMethod("GetMouseButton", (int b) => Input.GetMouseButton(b))
            .StaticMethod("GetMouseButtonDown", (int b) => Input.GetMouseButtonDown(b))
            .StaticMethod("GetMouseButtonUp", (int b) => Input.GetMouseButtonUp(b))
            .StaticMethod("GetTouch", (int i) => i >= 0 && i < Input.touchCount ? Input.GetTouch(i) : (Touch?)null);

        // safeArea packs a rectangle into a Vector4 as x, y, width, height, so z and w are sizes
        // and not the far corner. An area at (0, 40) that is 1000 wide and 2000 high arrives as
        // (0, 40, 1000, 2000); its far edges are x + z = 1000 and y + w = 2040.
        state.RegisterStaticClass("Screen")
            .ReadOnlyStaticProperty("width", () => Screen.width)
            .ReadOnlyStaticProperty("height", () => Screen.height)
            .ReadOnlyStaticProperty("dpi", () => Screen.dpi)
            .ReadOnlyStaticProperty("safeArea", () => { var r = Screen.safeArea; return new Vector4(r.x, r.y, r.width, r.height); })
            .StaticProperty("sleepTimeout", () => Screen.sleepTimeout, v => Screen.sleepTimeout = v);

        // All read-only except targetFrameRate, which forwards to Time.targetFrameRate in both
        // directions, so C# code that sets it there changes what scripts read here.
        state.RegisterStaticClass("Application")
            .ReadOnlyStaticProperty("platform", () => Application.platform)
            .ReadOnlyStaticProperty("isMobilePlatform", () => Application.isMobilePlatform)
            .ReadOnlyStaticProperty("isEditor", () => Application.isEditor)
            .ReadOnlyStaticProperty("persistentDataPath", () => Application.persistentDataPath)
            .ReadOnlyStaticProperty("streamingAssetsPath", () => Application.streamingAssetsPath)
            .ReadOnlyStaticProperty("temporaryCachePath", () => Application.temporaryCachePath)
            .ReadOnlyStaticProperty("productName", () => Application.productName)
            .ReadOnlyStaticProperty("version", () => Application.version)
            .ReadOnlyStaticProperty("identifier", () => Application.identifier)
            .StaticProperty("targetFrameRate", () => Time.targetFrameRate, v => Time.targetFrameRate = v);

        // Scripts' own keys carry the shell's prefix through CommonUtils; this is the raw store.
        state.RegisterStaticClass("PlayerPrefs")
            .StaticMethod("HasKey", (string k) => PlayerPrefs.HasKey(k))
            .StaticMethod("GetInt", (string k) => PlayerPrefs.GetInt(k))
            .StaticMethod("GetInt", (string k, int d) => PlayerPrefs.GetInt(k, d))
            .StaticMethod("GetFloat", (string k) => PlayerPrefs.GetFloat(k))
            .StaticMethod("GetFloat", (string k, float d) => PlayerPrefs.GetFloat(k, d))
            .StaticMethod("GetString", (string k) => PlayerPrefs.GetString(k))
            .StaticMethod("GetString", (string k, string d) => PlayerPrefs.GetString(k, d))
            .StaticMethod("SetInt", (string k, int v) => PlayerPrefs.SetInt(k, v))
            .StaticMethod("SetFloat", (string k, float v) => PlayerPrefs.SetFloat(k, v))
            .StaticMethod("SetString", (string k, string v) => PlayerPrefs.SetString(k, v ?? ""))
            .StaticMethod("DeleteKey", (string k) => PlayerPrefs.DeleteKey(k))
            .StaticMethod("Save", () => PlayerPrefs.Save());
    }

    /// <summary>
    /// Covers more than drawing: cameras, ray casts, colliders, materials, object templates, audio
    /// and textures. It also adds the ScriptTypes names of the engine components scripts look up by
    /// string.
    /// </summary>
    private static void RegisterRendering(LuaState state)
    {
        // main is a static read that can give nil when there is no main camera, so scripts should
        // test it. The two results of ScreenPointToRay are in the order Physics.Raycast takes its
        // first two arguments, so a script can pick what lies under a screen point by passing them
        // on unchanged.
        state.RegisterClass<Camera, Behaviour>("Camera")
            .ReadOnlyStaticProperty("main", () => Camera.main)
            .Property("depth", c => c.depth, (c, v) => c.depth = v)
            .Property("cullingMask", c => c.cullingMask, (c, v) => c.cullingMask = v)
            .Property("fieldOfView", c => c.fieldOfView, (c, v) => c.fieldOfView = v)
            .Property("orthographic", c => c.orthographic, (c, v) => c.orthographic = v)
            .Property("orthographicSize", c => c.orthographicSize, (c, v) => c.orthographicSize = v)
            .Property("nearClipPlane", c => c.nearClipPlane, (c, v) => c.nearClipPlane = v)
            .Property("farClipPlane", c => c.farClipPlane, (c, v) => c.farClipPlane = v)
            .Property("backgroundColor", c => c.backgroundColor, (c, v) => c.backgroundColor = v)
            .ReadOnlyProperty("pixelWidth", c => c.pixelWidth)
            .ReadOnlyProperty("pixelHeight", c => c.pixelHeight)
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
            .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
            .Method("WorldToViewportPoint", (Camera c, Vector3 p) => c.WorldToViewportPoint(p))
            .Method("ViewportToWorldPoint", (Camera c, Vector3 p) => c.ViewportToWorldPoint(p))
            // A ray crosses as its origin and direction.
            .Method("ScreenPointToRay", (Camera c, Vector3 p) => { var r = c.ScreenPointToRay(p); return (r.origin, r.direction); });

        // Registered without a base, so unlike the Collider component below it offers no
        // gameObject, transform or tag, just the three members listed.
        state.RegisterClass<PhysicsCollider>("PhysicsCollider")
            .ReadOnlyProperty("name", c => c.name)
            .ReadOnlyProperty("layer", c => c.layer)
            .Property("enabled", c => c.enabled, (c, v) => c.enabled = v);

        // Arrives as the second result of Physics.Raycast. colliderName is a shortcut that
        // tolerates a hit without a collider: it then gives nil, where reading collider.name in
        // the script would fail.
        state.RegisterClass<RaycastHit>("RaycastHit")
            .ReadOnlyProperty("point", h => h.point)
            .ReadOnlyProperty("normal", h => h.normal)
            .ReadOnlyProperty("distance", h => h.distance)
            .ReadOnlyProperty("collider", h => h.collider)
            .ReadOnlyProperty("colliderName", h => h.collider?.name);

        // Raycast answers whether it hit and, on a hit, the hit record.
        state.RegisterStaticClass("Physics")
            .StaticMethod("Raycast", (Vector3 o, Vector3 d, float max) => Hit(Physics.Raycast(o, d, out var h, max), h))
            .StaticMethod("Raycast", (Vector3 o, Vector3 d, float max, int mask) => Hit(Physics.Raycast(o, d, out var h, max, mask), h))
            .StaticMethod("Raycast", (Vector3 o, Vector3 d) => Hit(Physics.Raycast(o, d, out var h), h));

        // enabled is declared here again because Collider extends Component and not Behaviour, so
        // it does not inherit the switch.
        state.RegisterClass<Collider, Component>("Collider")
            .Property("enabled", c => c.enabled, (c, v) => c.enabled = v);
        // Adds the box's shape to the inherited enabled property; size and center are both
        // writable.
        state.RegisterClass<BoxCollider, Collider>("BoxCollider")
            .Property("size", c => c.size, (c, v) => c.size = v)
            .Property("center", c => c.center, (c, v) => c.center = v);
        // Without this name a script could use a collider it was handed but not ask for one with
        // GetComponent("Collider"). RegisterClass alone does not feed the string lookups.
        ScriptTypes.Add<Collider>("Collider");
        // Lets scripts ask for the box type by name, and so reach size and center.
        ScriptTypes.Add<BoxCollider>("BoxCollider");
        // Makes a camera on a given object reachable by name, beside the static Camera.main.
        ScriptTypes.Add<Camera>("Camera");
        // Serves scripts that fetch the transform by type name instead of through the transform
        // property.
        ScriptTypes.Add<Transform>("Transform");
        // A character's animator, found by name so scripts can hand it to the avatar assembly.
        ScriptTypes.Add<Animator>("Animator");

        // color is a shorthand for the shader property named _Color, so writing it equals
        // SetColor("_Color", v). Other shader values go through the functions that take a property
        // name; HasProperty lets a script check that the name exists first. A nil shaderName is
        // stored as an empty string.
        state.RegisterClass<Material, Engine.Objects.Object>("Material")
            .Property("shaderName", m => m.shaderName, (m, v) => m.shaderName = v ?? "")
            .Property("renderQueue", m => m.renderQueue, (m, v) => m.renderQueue = v)
            .Property("color", m => m.GetColor("_Color"), (m, v) => m.SetColor("_Color", v))
            .Method("GetColor", (Material m, string p) => m.GetColor(p))
            .Method("SetColor", (Material m, string p, Color c) => m.SetColor(p, c))
            .Method("GetFloat", (Material m, string p) => m.GetFloat(p))
            .Method("SetFloat", (Material m, string p, float v) => m.SetFloat(p, v))
            .Method("HasProperty", (Material m, string p) => m.HasProperty(p));

        // Object templates (screens, prefabs) as the resource layer hands them out.
        state.RegisterClass<ObjectTemplate, Engine.Objects.Object>("ObjectTemplate")
            .Method("Instantiate", (ObjectTemplate t) => t.Instantiate())
            .Method("Instantiate", (ObjectTemplate t, Transform? parent) => t.Instantiate(parent));

        // Scripts can read a clip's length and pass the clip on to an AudioSource, but they cannot
        // create or change one through this class.
        state.RegisterClass<AudioClip, Engine.Objects.Object>("AudioClip")
            .ReadOnlyProperty("length", c => c.length);
        // Play uses the source's clip property, so set that first; PlayOneShot takes its clip as
        // an argument, and nil is passed on as null. enabled and the object lookups come from
        // Behaviour and Component.
        state.RegisterClass<AudioSource, Behaviour>("AudioSource")
            .Property("clip", a => a.clip, (a, v) => a.clip = v)
            .Property("loop", a => a.loop, (a, v) => a.loop = v)
            .Property("volume", a => a.volume, (a, v) => a.volume = v)
            .ReadOnlyProperty("isPlaying", a => a.isPlaying)
            .Method("Play", (AudioSource a) => a.Play())
            .Method("PlayDelayed", (AudioSource a, float d) => a.PlayDelayed(d))
            .Method("PlayOneShot", (AudioSource a, AudioClip? c) => a.PlayOneShot(c))
            .Method("Stop", (AudioSource a) => a.Stop());
        // Allows AddComponent("AudioSource") as well as the lookups, so a script can put a sound
        // source on its own object.
        ScriptTypes.Add<AudioSource>("AudioSource");

        // Only the size is exposed, read-only; name and the destroy functions come from Object.
        state.RegisterClass<Texture2D, Engine.Objects.Object>("Texture2D")
            .ReadOnlyProperty("width", t => t.width)
            .ReadOnlyProperty("height", t => t.height);
    }

    /// <summary>
    /// Turns a ray cast into the pair scripts receive. It relies on C# evaluating arguments from
    /// left to right: the Raycast call comes first and fills h before h is read as the second
    /// argument, so that order must stay. On a miss the record is replaced by null, so scripts get
    /// false and nil and never a hit record without a hit.
    /// </summary>
    private static (bool, RaycastHit?) Hit(bool hit, RaycastHit h) => hit ? (true, h) : (false, null);
}
