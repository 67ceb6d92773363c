/*
 * Registers, per component type, a setter that writes a template's named values into the
 * component's fields. Register does the work once per process behind s_done. Each setter gets the
 * component, a field name and a value, converts the value to the field's type, and returns true if
 * it knows the name or false if not. Fields that refer to other objects are resolved later through
 * TemplateContext.AfterBuild, and Set lets a one-field setter fit on a single line.
 */
namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Lets effect and scene templates carry the small effect components with their field values, and
/// sequence files name the end-callback clip type. Safe to call more than once.
/// </summary>
public static class EffectsComponentBinders
{
    /// <summary>
    /// 0 until the first Register call, then 1 for the rest of the process; nothing in this class
    /// sets it back.
    /// </summary>
    private static int s_done;

    public static void Register()
    {
        // Exchange returns the old value in one atomic step, so if two threads arrive together
        // only the one that reads 0 carries on.
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        ClipAssetTypes.Register<TimelineEndCallbackAsset>();
        // Names are matched by exact case: "Min" sets the field, while "min" falls to the default
        // and returns false. A new public field stays out of reach of templates until it gets a
        // case here.
        ComponentBinders.Register<AnimationAlpha>(static (c, f, v) =>
        {
            switch (f)
            {
                case "newColor": c.newColor = v.AsColor(); return true;
                case "alphaSpeed": c.alphaSpeed = v.AsFloat(); return true;
                case "Min": c.Min = v.AsFloat(); return true;
                case "Max": c.Max = v.AsFloat(); return true;
                default: return false;
            }
        });
        // length is read as a whole number, unlike the two speeds.
        ComponentBinders.Register<Move>(static (c, f, v) =>
        {
            switch (f)
            {
                case "xSpeed": c.xSpeed = v.AsFloat(); return true;
                case "zSpeed": c.zSpeed = v.AsFloat(); return true;
                case "length": c.length = v.AsInt(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<PingPongPosAnim>(static (c, f, v) =>
        {
            switch (f)
            {
                case "Left": c.Left = v.AsVector3(); return true;
                case "Up": c.Up = v.AsVector3(); return true;
                case "Forward": c.Forward = v.AsVector3(); return true;
                case "X": c.X = v.AsBool(); return true;
                case "Y": c.Y = v.AsBool(); return true;
                case "Z": c.Z = v.AsBool(); return true;
                case "distance": c.distance = v.AsFloat(); return true;
                case "speed": c.speed = v.AsFloat(); return true;
                default: return false;
            }
        });
        // Shares its axis names with PingPongPosAnim, but its range is called angle; "distance"
        // returns false here.
        ComponentBinders.Register<PingPongRotateAnim>(static (c, f, v) =>
        {
            switch (f)
            {
                case "Left": c.Left = v.AsVector3(); return true;
                case "Up": c.Up = v.AsVector3(); return true;
                case "Forward": c.Forward = v.AsVector3(); return true;
                case "X": c.X = v.AsBool(); return true;
                case "Y": c.Y = v.AsBool(); return true;
                case "Z": c.Z = v.AsBool(); return true;
                case "angle": c.angle = v.AsFloat(); return true;
                case "speed": c.speed = v.AsFloat(); return true;
                default: return false;
            }
        });
        // Turns without a range, so neither "distance" nor "angle" is known.
        ComponentBinders.Register<RotateAnimation>(static (c, f, v) =>
        {
            switch (f)
            {
                case "Left": c.Left = v.AsVector3(); return true;
                case "Up": c.Up = v.AsVector3(); return true;
                case "Forward": c.Forward = v.AsVector3(); return true;
                case "X": c.X = v.AsBool(); return true;
                case "Y": c.Y = v.AsBool(); return true;
                case "Z": c.Z = v.AsBool(); return true;
                case "speed": c.speed = v.AsFloat(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<UvAnimation>(static (c, f, v) =>
        {
            switch (f)
            {
                case "xspeed": c.xspeed = v.AsFloat(); return true;
                case "yspeed": c.yspeed = v.AsFloat(); return true;
                case "render":
                    string path = v.AsString();
                    // The value is a path to another object, which may not exist while fields are
                    // still being read, so the lookup waits until the build is done. The callback
                    // works on the object handed to it, not on c. If the path or its Renderer is
                    // not found, render becomes null.
                    TemplateContext.AfterBuild(c, o => ((UvAnimation)o).render = TemplateContext.FindObject(o, path)?.GetComponent<Renderer>());
                    return true;
                default: return false;
            }
        });
        // The && stops at a wrong name, so nothing is assigned and the result is false; for
        // "time", Set assigns and returns true. The next two setters work the same way.
        ComponentBinders.Register<DelayDestroy>(static (c, f, v) => f == "time" && Set(() => c.time = v.AsFloat()));
        ComponentBinders.Register<InvokeDestroy>(static (c, f, v) => f == "delay" && Set(() => c.delay = v.AsFloat()));
        ComponentBinders.Register<DelaySetActiveFalse>(static (c, f, v) => f == "lifeTime" && Set(() => c.lifeTime = v.AsFloat()));
        ComponentBinders.Register<DelaySetActiveTrue>(static (c, f, v) =>
        {
            switch (f)
            {
                case "canInvoke": c.canInvoke = v.AsBool(); return true;
                case "delayTime": c.delayTime = v.AsFloat(); return true;
                default: return false;
            }
        });
        // These two components take no field values, so null stands in place of a setter; the call
        // is still needed to register the type.
        ComponentBinders.Register<ParticleAutoActiveFalse>(null);
        ComponentBinders.Register<ResetTrail>(null);
        ComponentBinders.Register<ResetAnim>(static (c, f, v) =>
        {
            switch (f)
            {
                case "isfx": c.isfx = v.AsBool(); return true;
                case "fx":
                    string path = v.AsString();
                    // Resolved after the build, as with render above, but it keeps the found
                    // object's gameObject instead of a component. isfx is set at once, so it can
                    // be true while fx is still unset.
                    TemplateContext.AfterBuild(c, o => ((ResetAnim)o).fx = TemplateContext.FindObject(o, path)?.gameObject);
                    return true;
                default: return false;
            }
        });
        // Templates reach more than scripts do: the script table for this class exposes only
        // updateColor and allowDrag, so the interval, rectangle and colour come from here.
        ComponentBinders.Register<ShowFPSInUI>(static (c, f, v) =>
        {
            switch (f)
            {
                case "updateInterval": c.updateInterval = v.AsFloat(); return true;
                case "startRect": c.startRect = v.AsRect(); return true;
                case "updateColor": c.updateColor = v.AsBool(); return true;
                case "color": c.color = v.AsColor(); return true;
                case "allowDrag": c.allowDrag = v.AsBool(); return true;
                default: return false;
            }
        });
        ComponentBinders.Register<ShowSkillPlayerTime>(static (c, f, v) =>
        {
            switch (f)
            {
                case "iTimeSlowScale": c.iTimeSlowScale = v.AsInt(); return true;
                case "startRect": c.startRect = v.AsRect(); return true;
                case "allowDrag": c.allowDrag = v.AsBool(); return true;
                default: return false;
            }
        });
    }

    /// <summary>
    /// Turns an assignment into an expression that yields true, so it can stand to the right of
    /// &amp;&amp;. An exception from the conversion passes through to the caller and does not
    /// become false.
    /// </summary>
    private static bool Set(Action set)
    {
        set();
        return true;
    }
}
