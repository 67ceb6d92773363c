/*
 * Fills a LuaState with the class tables through which scripts reach the quality choice, camera
 * and shadow components, tutorial guide, image effects and timeline. Register is the way in: it
 * runs the component binders, then the timeline group, then registers the quality and camera
 * classes itself and ends with the post-render and image effect groups. Nearly all entries are
 * small lambdas that forward to a C# member, so behaviour lives in the target classes. Where a
 * script value has no direct C# form, ObjectsOf converts an array of targets and SetClipRect
 * unpacks raw arguments. The class keeps no state of its own.
 */
using Lanternfolk.Lua;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Effects;

/// <summary>What scripts reach of the render quality choice and the small rendering components, under their own names.</summary>
public static class EffectsBindings
{
    /// <summary>
    /// Call it for each script state, since the class tables go into the state passed in; only the
    /// component binders are process-wide and skip their body on later calls. The quoted names are
    /// the contract with scripts: a C# member can be renamed freely while its string stays, but
    /// changing a string breaks the scripts that use it.
    /// </summary>
    public static void Register(LuaState state)
    {
        EffectsComponentBinders.Register();
        RegisterTimeline(state);
        state.RegisterClass<ShowFPSInUI, MonoBehaviour>("ShowFPSInUI")
            .Property("updateColor", c => c.updateColor, (c, v) => c.updateColor = v)
            .Property("allowDrag", c => c.allowDrag, (c, v) => c.allowDrag = v);
        // Levels cross to scripts as plain numbers, hence the cast on GetQuality. The number read
        // back can differ from the one set: SetQualitySettings(9) is outside 0..5, so Good is
        // stored and GetQuality returns Good's number. GetDevicePerformanceLevel only computes;
        // for example, a non-Intel device with 8 processors, 3000 MB graphics and 5000 MB system
        // memory fails the 6144 bound, passes the 4096 one and gets 3.
        state.RegisterStaticClass("DeviceRenderQualitySetting")
            .StaticMethod("ModifySettingsBasedOnPerformance", () => DeviceRenderQualitySetting.ModifySettingsBasedOnPerformance())
            .StaticMethod("GetDevicePerformanceLevel", () => DeviceRenderQualitySetting.GetDevicePerformanceLevel())
            .StaticMethod("SetQualitySettings", (int level) => DeviceRenderQualitySetting.SetQualitySettings(level))
            .StaticMethod("GetQuality", () => (int)DeviceRenderQualitySetting.GetQuality());
        // Writing enableCameraDepth only stores the flag that Start reads. Once Start has run, a
        // script must call SetEnable to change what the camera does.
        state.RegisterClass<EnableCameraDepthInForward>("EnableCameraDepthInForward")
            .Method("SetEnable", (EnableCameraDepthInForward c, bool on) => c.SetEnable(on))
            .Property("enableCameraDepth", c => c.enableCameraDepth, (c, v) => c.enableCameraDepth = v);
        // The setter assigns rather than adds, so a script that sets OnVisible replaces the value
        // that was there.
        state.RegisterClass<ModelBecameVisibleCtr>("ModelBecameVisibleCtr")
            .Property("OnVisible", c => c.OnVisible, (c, v) => c.OnVisible = v);
        // The property lambdas assign one value and call neither UpdateAngle nor UpdatePos;
        // scripts reach those two as separate methods.
        state.RegisterClass<ModelShadowProjector>("ModelShadowProjector")
            .Method("SetCullingMask", (ModelShadowProjector c, int mask) => c.SetCullingMask(mask))
            .Method("UpdateAngle", (ModelShadowProjector c) => c.UpdateAngle())
            .Method("UpdatePos", (ModelShadowProjector c) => c.UpdatePos())
            .Property("_pjCamera", c => c._pjCamera, (c, v) => c._pjCamera = v)
            .Property("trfTarget", c => c.trfTarget, (c, v) => c.trfTarget = v)
            .Property("projectorWidth", c => c.projectorWidth, (c, v) => c.projectorWidth = v)
            .Property("projectorHeight", c => c.projectorHeight, (c, v) => c.projectorHeight = v)
            .Property("antiAliasingTw", c => c.antiAliasingTw, (c, v) => c.antiAliasingTw = v)
            .Property("projectorAngle", c => c.projectorAngle, (c, v) => c.projectorAngle = v)
            .Property("offsetPos", c => c.offsetPos, (c, v) => c.offsetPos = v);
        // index and s_initPos are static, so a script that writes them changes the value for all
        // cameras of this class, while the other properties belong to one instance. heroCamera has
        // no setter here, and UpdateShowTexture accepts nil for its texture.
        state.RegisterClass<WidgetModelShowCamera>("WidgetModelShowCamera")
            .Method("UpdateShowTexture", (WidgetModelShowCamera c, UITexture? t) => c.UpdateShowTexture(t))
            .StaticProperty("index", () => WidgetModelShowCamera.index, v => WidgetModelShowCamera.index = v)
            .StaticProperty("s_initPos", () => WidgetModelShowCamera.s_initPos, v => WidgetModelShowCamera.s_initPos = v)
            .Property("texture_width", c => c.texture_width, (c, v) => c.texture_width = v)
            .Property("texture_height", c => c.texture_height, (c, v) => c.texture_height = v)
            .Property("isUseMarkMat", c => c.isUseMarkMat, (c, v) => c.isUseMarkMat = v)
            .Property("isTextureSizeByScreenSize", c => c.isTextureSizeByScreenSize, (c, v) => c.isTextureSizeByScreenSize = v)
            .Property("showTexture", c => c.showTexture, (c, v) => c.showTexture = v)
            .Property("cameraNearClippingPlanes", c => c.cameraNearClippingPlanes, (c, v) => c.cameraNearClippingPlanes = v)
            .Property("cameraFarClippingPlanes", c => c.cameraFarClippingPlanes, (c, v) => c.cameraFarClippingPlanes = v)
            .ReadOnlyProperty("heroCamera", c => c.heroCamera);
        RegisterPostRender(state);
        RegisterImageEffects(state);
    }

    private static void RegisterPostRender(LuaState state)
    {
        // The script's priority number is cast straight to PostRenderPriority. A C# enum cast does
        // not check the value, so the caller has to pass the number of a defined priority.
        // CameraGuideMaskEffect below names this class as its base and therefore does not list
        // these methods again.
        state.RegisterClass<PostRenderEffectBase, MonoBehaviour>("PostRenderEffectBase")
            .Method("PostRender", (PostRenderEffectBase e) => e.PostRender())
            .Method("AddPostRenderEffect", (PostRenderEffectBase e, Camera c, int priority) => e.AddPostRenderEffect(c, (PostRenderPriority)priority))
            .Method("DelPostRenderEffect", (PostRenderEffectBase e) => e.DelPostRenderEffect());
        // ApplyGuideMaskEffect is registered twice under one name, with and without alpha; the
        // short form leaves the alpha to the C# side. Both pass the targets through ObjectsOf, so
        // nil arrives as an empty list and not as null.
        state.RegisterClass<CameraGuideMaskEffect, PostRenderEffectBase>("CameraGuideMaskEffect")
            .StaticMethod("ApplyGuideMaskEffect", (LuaTableRef? targets, bool useMask) =>
                CameraGuideMaskEffect.ApplyGuideMaskEffect(ObjectsOf(targets), useMask))
            .StaticMethod("ApplyGuideMaskEffect", (LuaTableRef? targets, bool useMask, float alpha) =>
                CameraGuideMaskEffect.ApplyGuideMaskEffect(ObjectsOf(targets), useMask, alpha))
            .StaticMethod("StopGuideMaskEffect", () => CameraGuideMaskEffect.StopGuideMaskEffect())
            .Property("_useGuideMask", e => e._useGuideMask, (e, v) => e._useGuideMask = v);
        // No members are listed because the marker works through its life cycle: Awake freezes the
        // scroll view and moves the layers, Update keeps both that way, and OnDestroy releases the
        // claims. A script only has to add and remove the component.
        state.RegisterClass<GuideWidgetTargetObject, MonoBehaviour>("GuideWidgetTargetObject");
        state.RegisterClass<GuideWidgetUIMask, MonoBehaviour>("GuideWidgetUIMask")
            .MethodVarargs("SetClipRect", SetClipRect)
            .Method("UpdateClipRect", (GuideWidgetUIMask m) => m.UpdateClipRect())
            .Property("posOffset", m => m.posOffset, (m, v) => m.posOffset = v)
            .Property("pos", m => m.pos, (m, v) => m.pos = v)
            .Property("_maskType", m => m._maskType, (m, v) => m._maskType = v)
            .Property("_virtualRange", m => m._virtualRange, (m, v) => m._virtualRange = v)
            .Property("_width", m => m._width, (m, v) => m._width = v)
            .Property("_height", m => m._height, (m, v) => m._height = v)
            .Property("_isEditor", m => m._isEditor, (m, v) => m._isEditor = v);
    }

    private static void RegisterImageEffects(LuaState state)
    {
        // The callback may be nil. Scripts must spell totleTime exactly as it stands here, since
        // the string is the lookup key.
        state.RegisterClass<CameraRadialBlurEffect, MonoBehaviour>("CameraRadialBlurEffect")
            .Method("SetEnable", (CameraRadialBlurEffect e, bool on, Action? cb) => e.SetEnable(on, cb))
            .Property("blurFactor", e => e.blurFactor, (e, v) => e.blurFactor = v)
            .Property("totleTime", e => e.totleTime, (e, v) => e.totleTime = v)
            .Property("factorSpeed", e => e.factorSpeed, (e, v) => e.factorSpeed = v)
            .Property("blurCenter", e => e.blurCenter, (e, v) => e.blurCenter = v);
        // SetEnable takes the callback before the time, so a script without a callback still has
        // to pass nil in that place. _Material can be read but not replaced through this table.
        state.RegisterClass<CameraWaterWaveEffect, MonoBehaviour>("CameraWaterWaveEffect")
            .Method("SetEnable", (CameraWaterWaveEffect e, bool on, Action? cb, float time) => e.SetEnable(on, cb, time))
            .Property("shader", e => e.shader, (e, v) => e.shader = v)
            .Property("distanceFactor", e => e.distanceFactor, (e, v) => e.distanceFactor = v)
            .Property("timeFactor", e => e.timeFactor, (e, v) => e.timeFactor = v)
            .Property("totalFactor", e => e.totalFactor, (e, v) => e.totalFactor = v)
            .Property("waveWidth", e => e.waveWidth, (e, v) => e.waveWidth = v)
            .Property("waveSpeed", e => e.waveSpeed, (e, v) => e.waveSpeed = v)
            .ReadOnlyProperty("_Material", e => e._Material);
        state.RegisterClass<CameraUIBlurEffectCtr, MonoBehaviour>("CameraUIBlurEffectCtr")
            .Method("ScreenShot", (CameraUIBlurEffectCtr c, Action? cb) => c.ScreenShot(cb))
            .Method("StopScreenShot", (CameraUIBlurEffectCtr c) => c.StopScreenShot())
            .Property("_uiBlurRT", c => c._uiBlurRT, (c, v) => c._uiBlurRT = v);
    }

    /// <summary>The mask's eight numbers (more than a typed form takes): position, offset, size, shape, edge range.</summary>
    private static void SetClipRect(object?[] a)
    {
        // Nine entries are the mask itself in slot 0 plus its eight numbers. The count must match
        // exactly: a call with seven numbers arrives as eight entries and throws instead of having
        // the last value filled in.
        if (a.Length != 9 || a[0] is not GuideWidgetUIMask mask)
            throw new ArgumentException("SetClipRect takes posX, posY, offsetPosX, offsetPosY, width, height, type and virtualRange");
        // Only a boxed double passes; nil, a string such as "12" or a boxed int throws. Because
        // slot 0 holds the mask, the index in the message matches the script's own count from 1,
        // so 7 points at the type.
        float F(int i) => a[i] is double d ? (float)d : throw new ArgumentException("SetClipRect: argument " + i + " must be a number");
        // The arguments are all converted before the call is made, so a bad one throws with the
        // mask untouched. The type is cut towards zero: 1.9 becomes 1.
        mask.SetClipRect(F(1), F(2), F(3), F(4), F(5), F(6), (int)F(7), F(8));
    }

    /// <summary>The scene objects of a script array (1..n), in order; entries that are not objects count as none.</summary>
    private static List<GameObject?> ObjectsOf(LuaTableRef? table)
    {
        var list = new List<GameObject?>();
        if (table is null) return list;
        // A failed cast adds null instead of skipping the entry, which keeps positions aligned
        // with the script array: {a, "x", b} becomes a, null, b. Code that receives the list has
        // to expect null entries.
        foreach (var v in table.ToArray()) list.Add(v as GameObject);
        return list;
    }

    private static void RegisterTimeline(LuaState state)
    {
        // time and duration are read-only, so scripts steer a director through Play, Pause and
        // Stop and cannot seek by writing time.
        state.RegisterClass<PlayableDirector, MonoBehaviour>("PlayableDirector")
            .Method("Play", (PlayableDirector d) => d.Play())
            .Method("Pause", (PlayableDirector d) => d.Pause())
            .Method("Stop", (PlayableDirector d) => d.Stop())
            .ReadOnlyProperty("time", d => d.time)
            .ReadOnlyProperty("duration", d => d.duration);
        // The callbacks and their data are static single slots shared by all end-callback clips;
        // setting one replaces the earlier value. EndCallbackClipBehaviour reads both when the
        // event fires and skips a null callback. If a script sets GraphStopCallbackData to "a" and
        // then to "b" before the stop, the callback receives "b". Set the data before the event it
        // belongs to.
        state.RegisterClass<TimelineManager>("TimelineManager")
            .Constructor(() => new TimelineManager())
            .StaticMethod("SetCurrPlayable", (Engine.Objects.Object? o, string? sky) => TimelineManager.SetCurrPlayable(o, sky))
            .StaticMethod("Play", () => TimelineManager.Play())
            .StaticMethod("Stop", () => TimelineManager.Stop())
            .StaticMethod("GetGenericBindTrackAnimations", (string? n, bool byTrack) => TimelineManager.GetGenericBindTrackAnimations(n, byTrack))
            .StaticMethod("SetGenericBindTrack", (string? n, Engine.Objects.Object? o, bool byTrack) => TimelineManager.SetGenericBindTrack(n, o, byTrack))
            .StaticProperty("GraphStartCallback", () => TimelineManager.GraphStartCallback, v => TimelineManager.GraphStartCallback = v)
            .StaticProperty("GraphStopCallback", () => TimelineManager.GraphStopCallback, v => TimelineManager.GraphStopCallback = v)
            .StaticProperty("BehaviourPlayCallback", () => TimelineManager.BehaviourPlayCallback, v => TimelineManager.BehaviourPlayCallback = v)
            .StaticProperty("BehaviourPauseCallback", () => TimelineManager.BehaviourPauseCallback, v => TimelineManager.BehaviourPauseCallback = v)
            .StaticProperty("GraphStartCallbackData", () => TimelineManager.GraphStartCallbackData, v => TimelineManager.GraphStartCallbackData = v)
            .StaticProperty("GraphStopCallbackData", () => TimelineManager.GraphStopCallbackData, v => TimelineManager.GraphStopCallbackData = v)
            .StaticProperty("BehaviourPlayCallbackData", () => TimelineManager.BehaviourPlayCallbackData, v => TimelineManager.BehaviourPlayCallbackData = v)
            .StaticProperty("BehaviourPauseCallbackData", () => TimelineManager.BehaviourPauseCallbackData, v => TimelineManager.BehaviourPauseCallbackData = v)
            .StaticProperty("director", () => TimelineManager.director, v => TimelineManager.director = v);
    }
}
