using Lanternfolk.Engine.Networking;
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Core;

/// <summary>The scripts' utility library: <c>CommonUtils</c> and <c>CoreScripts.Utilities.TimeUtil</c>.</summary>
public static class CoreBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<EngineWebRequest>("EngineWebRequest")
            .ReadOnlyProperty("isDone", r => r.isDone)
            .ReadOnlyProperty("error", r => r.error)
            .ReadOnlyProperty("responseCode", r => r.responseCode);

        var c = state.RegisterClass<CommonUtilsInstance>("CommonUtils").Constructor(() => new CommonUtilsInstance());
        c.StaticMethod("GetTime", () => CommonUtils.GetTime())
            .StaticMethod("GetCurrTime", () => CommonUtils.GetCurrTime())
            .StaticMethod("GetPlatForm", () => CommonUtils.GetPlatForm())
            .StaticMethod("ClearMemory", () => { Lanternfolk.Engine.Assets.Resources.UnloadUnusedAssets(); GC.Collect(); })
            .StaticMethod("Int", (object? v) => CommonUtils.Int(v))
            .StaticMethod("Long", (object? v) => CommonUtils.Long(v))
            .StaticMethod("Float", (object? v) => CommonUtils.Float(v))
            .StaticMethod("Uid", (string u) => CommonUtils.Uid(u))
            .StaticMethod("Encode", (string m) => CommonUtils.Encode(m))
            .StaticMethod("Decode", (string m) => CommonUtils.Decode(m))
            .StaticMethod("HashToMD5Hex", (string t) => CommonUtils.HashToMD5Hex(t))
            .StaticMethod("md5", (string t) => CommonUtils.md5(t))
            .StaticMethod("Md5Sum", (string t) => CommonUtils.Md5Sum(t))
            .StaticMethod("md5file", (string f) => CommonUtils.md5file(f))
            .StaticMethod("IsNumeric", (string? t) => CommonUtils.IsNumeric(t))
            .StaticMethod("IsNumber", (string? t) => CommonUtils.IsNumber(t))
            .StaticMethodVarargs("StringFormat", args => args.Length == 0 ? "" : CommonUtils.StringFormat(args[0]?.ToString() ?? "", args[1..]))
            .StaticMethod("GetStringByteLength", (string? t) => CommonUtils.GetStringByteLength(t))
            .StaticMethod("GetStringLength", (string? t) => CommonUtils.GetStringLength(t))
            .StaticMethod("GetKey", (string k) => CommonUtils.GetKey(k))
            .StaticMethod("HasKey", (string k) => CommonUtils.HasKey(k))
            .StaticMethod("GetInt", (string k) => CommonUtils.GetInt(k))
            .StaticMethod("GetInt", (string k, int d) => CommonUtils.GetInt(k, d))
            .StaticMethod("SetInt", (string k, int v) => CommonUtils.SetInt(k, v))
            .StaticMethod("GetString", (string k) => CommonUtils.GetString(k))
            .StaticMethod("GetString", (string k, string d) => CommonUtils.GetString(k, d))
            .StaticMethod("SetString", (string k, string v) => CommonUtils.SetString(k, v))
            .StaticMethod("GetFloat", (string k) => CommonUtils.GetFloat(k))
            .StaticMethod("GetFloat", (string k, float d) => CommonUtils.GetFloat(k, d))
            .StaticMethod("SetFloat", (string k, float v) => CommonUtils.SetFloat(k, v))
            .StaticMethod("RemoveData", (string k) => CommonUtils.RemoveData(k))
            .StaticMethod("AppContentPath", () => CommonUtils.AppContentPath())
            .StaticMethod("LuaPath", (string n) => CommonUtils.LuaPath(n))
            .StaticMethod("AddLuaPath", (string p) => CommonUtils.AddLuaPath(p))
            .StaticMethod("RemoveLuaPath", (string p) => CommonUtils.RemoveLuaPath(p))
            .StaticMethod("SearchLuaPath", (string f) => CommonUtils.SearchLuaPath(f))
            .StaticMethod("GetFileText", (string p) => CommonUtils.GetFileText(p))
            .StaticMethod("CheckRuntimeFile", () => CommonUtils.CheckRuntimeFile())
            .StaticMethod("WWWText2Utf8", (EngineWebRequest? r) => CommonUtils.WWWText2Utf8(r))
            .StaticMethod("WWWText2Utf8BOM", (EngineWebRequest? r) => CommonUtils.WWWText2Utf8BOM(r))
            .StaticMethod("IsRemoteImgExist", (string? p) => CommonUtils.IsRemoteImgExist(p))
            .StaticMethod("GetRemoteImgLocalWWWPath", (string? p) => CommonUtils.GetRemoteImgLocalWWWPath(p))
            .StaticMethod("RemoveRemoteImg", (string? p) => CommonUtils.RemoveRemoteImg(p))
            .StaticMethod("GetImgByte", (string? p) => CommonUtils.GetImgByte(p))
            .StaticMethod("SaveTexture", (Texture2D? t, string? p) => CommonUtils.SaveTexture(t, p))
            .ReadOnlyStaticProperty("isApplePlatform", () => CommonUtils.isApplePlatform)
            .ReadOnlyStaticProperty("DataPath", () => CommonUtils.DataPath)
            .ReadOnlyStaticProperty("NetAvailable", () => CommonUtils.NetAvailable)
            .ReadOnlyStaticProperty("IsWifi", () => CommonUtils.IsWifi);
        // Random of two numbers: whole numbers give an integer in [min, max), others a float in [min, max].
        c.StaticMethod("Random", (double a, double b) => IsWhole(a) && IsWhole(b) ? CommonUtils.Random((int)a, (int)b) : (double)CommonUtils.Random((float)a, (float)b));
        RegisterInt64(c);
        RegisterObjects(c);
        RegisterMaterials(c);
        RegisterNotBuilt(c);
        GameBindings.Register(state);

        // The socket fields tell the scripts which game server to connect to; the program sets them.
        state.RegisterStaticClass("AppBasicConst")
            .ReadOnlyStaticProperty("AppName", () => AppBasicConst.AppName)
            .ReadOnlyStaticProperty("AppPrefix", () => AppBasicConst.AppPrefix)
            .ReadOnlyStaticProperty("WebUrl", () => AppBasicConst.WebUrl)
            .StaticProperty("SocketPort", () => AppBasicConst.SocketPort, v => AppBasicConst.SocketPort = v)
            .StaticProperty("SocketAddress", () => AppBasicConst.SocketAddress, v => AppBasicConst.SocketAddress = v ?? "")
            .ReadOnlyStaticProperty("LuaBasePath", () => AppBasicConst.LuaBasePath)
            .ReadOnlyStaticProperty("LuaWrapPath", () => AppBasicConst.LuaWrapPath);

        state.RegisterClass<TimeUtil>("CoreScripts.Utilities.TimeUtil").Constructor(() => new TimeUtil())
            .StaticMethod("GetTime", () => TimeUtil.GetTime())
            .StaticMethod("GetTimeStr", () => TimeUtil.GetTimeStr())
            .StaticMethod("GetTimeForStr", (string s, string f) => TimeUtil.GetTimeForStr(s, f))
            .StaticMethod("GetStrForTime", (string s, string f) => TimeUtil.GetStrForTime(s, f))
            .StaticMethod("SecondToMinute", (long t) => TimeUtil.SecondToMinute(t))
            .StaticMethod("MsToHourString", (long t) => TimeUtil.MsToHourString(t))
            .StaticMethod("SecondToHour", (long t) => TimeUtil.SecondToHour(t))
            .StaticMethod("SecondToMinuteInt", (long t) => TimeUtil.SecondToMinuteInt(t))
            .StaticMethod("SecondToHourString", (long t) => TimeUtil.SecondToHourString(t))
            .StaticMethod("SecondToHourMinSecString", (long t) => TimeUtil.SecondToHourMinSecString(t));
    }

    private static bool IsWhole(double d) => Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue;

    private static void RegisterInt64(LuaClassBuilder<CommonUtilsInstance> c)
    {
        // A Lua string chooses the text form, a number the integer form.
        c.StaticMethod("Operator_Int64_Add", (string a, string b) => CommonUtils.Operator_Int64_Add(a, b))
            .StaticMethod("Operator_Int64_Add", (string a, long b) => CommonUtils.Operator_Int64_Add(a, b))
            .StaticMethod("Operator_Int64_Add", (long a, string b) => CommonUtils.Operator_Int64_Add(a, b))
            .StaticMethod("Operator_Int64_Add", (long a, long b) => CommonUtils.Operator_Int64_Add(a, b))
            .StaticMethod("Operator_Int64_Sub", (string a, string b) => CommonUtils.Operator_Int64_Sub(a, b))
            .StaticMethod("Operator_Int64_Sub", (string a, long b) => CommonUtils.Operator_Int64_Sub(a, b))
            .StaticMethod("Operator_Int64_Sub", (long a, string b) => CommonUtils.Operator_Int64_Sub(a, b))
            .StaticMethod("Operator_Int64_Sub", (long a, long b) => CommonUtils.Operator_Int64_Sub(a, b))
            .StaticMethod("Operator_Int64_Mul", (string a, string b) => CommonUtils.Operator_Int64_Mul(a, b))
            .StaticMethod("Operator_Int64_Mul", (string a, long b) => CommonUtils.Operator_Int64_Mul(a, b))
            .StaticMethod("Operator_Int64_Mul", (long a, string b) => CommonUtils.Operator_Int64_Mul(a, b))
            .StaticMethod("Operator_Int64_Mul", (long a, long b) => CommonUtils.Operator_Int64_Mul(a, b))
            .StaticMethod("Operator_Int64_Compare", (string a, string b) => CommonUtils.Operator_Int64_Compare(a, b))
            .StaticMethod("Operator_Int64_Compare", (string a, long b) => CommonUtils.Operator_Int64_Compare(a, b))
            .StaticMethod("Operator_Int64_Compare", (long a, string b) => CommonUtils.Operator_Int64_Compare(a, b))
            .StaticMethod("Operator_Int64_Compare", (long a, long b) => CommonUtils.Operator_Int64_Compare(a, b))
            .StaticMethod("Operator_Int64_Div", (string a, string b) => CommonUtils.Operator_Int64_Div(a, b))
            .StaticMethod("Operator_Int64_Div", (string a, long b) => CommonUtils.Operator_Int64_Div(a, b))
            .StaticMethod("Operator_Int64_Div", (long a, string b) => CommonUtils.Operator_Int64_Div(a, b))
            .StaticMethod("Operator_Int64_Div", (long a, long b) => CommonUtils.Operator_Int64_Div(a, b))
            .StaticMethod("Operator_Int64_Mod", (string a, string b) => CommonUtils.Operator_Int64_Mod(a, b))
            .StaticMethod("Operator_Int64_Mod", (string a, long b) => CommonUtils.Operator_Int64_Mod(a, b))
            .StaticMethod("Operator_Int64_Mod", (long a, string b) => CommonUtils.Operator_Int64_Mod(a, b))
            .StaticMethod("Operator_Int64_Mod", (long a, long b) => CommonUtils.Operator_Int64_Mod(a, b));
    }

    private static void RegisterObjects(LuaClassBuilder<CommonUtilsInstance> c)
    {
        c.StaticMethod("Child", (GameObject? g, string p) => CommonUtils.Child(g, p))
            .StaticMethod("Peer", (GameObject? g, string p) => CommonUtils.Peer(g, p))
            .StaticMethod("SetParent", (GameObject? g, GameObject? p) => CommonUtils.SetParent(g, p))
            .StaticMethod("SetParent", (GameObject? g, GameObject? p, bool a, bool b, bool r) => CommonUtils.SetParent(g, p, a, b, r))
            .StaticMethod("ClearChild", (GameObject? g) => CommonUtils.ClearChild(g))
            .StaticMethod("SetActive", (GameObject? g, bool a) => CommonUtils.SetActive(g, a))
            .StaticMethod("ActiveSelf", (GameObject? g) => CommonUtils.ActiveSelf(g))
            .StaticMethod("ActiveSelfInHierarchy", (GameObject? g) => CommonUtils.ActiveSelfInHierarchy(g))
            .StaticMethod("SetChildActive", (GameObject? g, bool a, bool only) => CommonUtils.SetChildActive(g, a, only))
            .StaticMethod("SetObjectName", (GameObject? g, string n) => CommonUtils.SetObjectName(g, n))
            .StaticMethod("GetChildByIndex", (GameObject? g, int i) => CommonUtils.GetChildByIndex(g, i))
            .StaticMethod("GetComponent", (GameObject? g, string t) => CommonUtils.GetComponent(g, t))
            .StaticMethod("HasComponent", (GameObject? g, string t) => CommonUtils.HasComponent(g, t))
            .StaticMethod("GetComponentFromParent", (GameObject? g, string t) => CommonUtils.GetComponentFromParent(g, t))
            .StaticMethod("SetLocalScale", (GameObject? g, float x, float y, float z) => CommonUtils.SetLocalScale(g, x, y, z))
            .StaticMethod("SetScale", (GameObject? g, float x, float y, float z) => CommonUtils.SetScale(g, x, y, z))
            .StaticMethod("SetPos", (GameObject? g, float x, float y, float z) => CommonUtils.SetPos(g, x, y, z))
            .StaticMethod("SetPos", (GameObject? g, float x, float y, float z, int s) => CommonUtils.SetPos(g, x, y, z, s))
            .StaticMethod("SetLocalPos", (GameObject? g, float x, float y, float z) => CommonUtils.SetLocalPos(g, x, y, z))
            .StaticMethod("SetLocalPos", (GameObject? g, float x, float y, float z, int s) => CommonUtils.SetLocalPos(g, x, y, z, s))
            .StaticMethod("SetRotation", (GameObject? g, float x, float y, float z) => CommonUtils.SetRotation(g, x, y, z))
            .StaticMethod("SetLocalRotation", (GameObject? g, float x, float y, float z) => CommonUtils.SetLocalRotation(g, x, y, z))
            .StaticMethod("SetPositionAndRotation", (GameObject? g, float px, float py, float pz, float qx, float qy, float qz, float qw) => CommonUtils.SetPositionAndRotation(g, px, py, pz, qx, qy, qz, qw))
            .StaticMethod("Translate", (GameObject? g, float x, float y, float z) => CommonUtils.Translate(g, x, y, z))
            .StaticMethod("TranslateBack", (GameObject? g, float d) => CommonUtils.TranslateBack(g, d))
            .StaticMethod("GetDistanceSqrtByPosition", (GameObject? g, float x, float y, float z) => CommonUtils.GetDistanceSqrtByPosition(g, x, y, z))
            .StaticMethod("GetDistanceSquareByPosition", (GameObject? g, float x, float y, float z) => CommonUtils.GetDistanceSquareByPosition(g, x, y, z))
            .StaticMethod("SetLayer", (GameObject? g, int l) => CommonUtils.SetLayer(g, l))
            .StaticMethod("RecursiveSetLayer", (GameObject? g, int l) => CommonUtils.RecursiveSetLayer(g, l))
            .StaticMethod("SetTag", (GameObject? g, string t) => CommonUtils.SetTag(g, t))
            .StaticMethod("SetColliderEnable", (GameObject? g, bool e) => CommonUtils.SetColliderEnable(g, e))
            .StaticMethod("SetBoxColliderSize", (GameObject? g, float x, float y, float z) => CommonUtils.SetBoxColliderSize(g, x, y, z))
            .StaticMethod("SetBoxColliderCenter", (GameObject? g, float x, float y, float z) => CommonUtils.SetBoxColliderCenter(g, x, y, z))
            .StaticMethod("GetAvatarMgrComponent", (GameObject? g) => CommonUtils.GetAvatarMgrComponent(g))
            .StaticMethod("AddAvatarMgrComponent", (GameObject? g) => CommonUtils.AddAvatarMgrComponent(g))
            .StaticMethod("GetRoleMainSkinMeshRender", (GameObject? g) => CommonUtils.GetRoleMainSkinMeshRender(g))
            .StaticMethod("GetCurrentAnimatorClipLength", (Animator? a, int layer, int clip) => CommonUtils.GetCurrentAnimatorClipLength(a, layer, clip))
            .StaticMethod("ReplayAnimator", (Animator? a, string state) => CommonUtils.ReplayAnimator(a, state))
            .StaticMethod("ReplayAnimator", (Animator? a, string state, float d) => CommonUtils.ReplayAnimator(a, state, d))
            .StaticMethod("ReplayAnimator", (Animator? a, string state, float d, int layer) => CommonUtils.ReplayAnimator(a, state, d, layer))
            .StaticMethod("ReplayAnimator", (Animator? a, string state, float d, int layer, float t) => CommonUtils.ReplayAnimator(a, state, d, layer, t))
            .StaticMethod("RotateAround", (float a, Vector3 t, Vector3 ax, Vector3 e) => CommonUtils.RotateAround(a, t, ax, e))
            .StaticMethodVarargs("CallMethod", args => args.Length < 2 ? null
                : CommonUtils.CallMethod(args[0]?.ToString() ?? "", args[1]?.ToString() ?? "", args[2..]) is { Length: > 0 } r ? r[0] : null)
            .StaticMethod("AddClick", (GameObject? g, LuaFunctionRef? f) => CommonUtils.AddClick(g, f))
            .StaticMethod("AddComponent", (GameObject? g, string? asm, string cls) => CommonUtils.AddComponent(g, asm, cls))
            .StaticMethod("LoadPrefab", (string n) => CommonUtils.LoadPrefab(n))
            .StaticMethodVarargs("LoadTimelinePrefeb", (Func<object?[], object?>)(a => CommonUtils.LoadTimelinePrefeb(a.Length > 0 ? a[0] as string : null, a.Length > 1 ? a[1] as string : null)))
            .StaticMethod("GotoLoadingScene", () => CommonUtils.GotoLoadingScene())
            .StaticMethod("WidgetSize", () => CommonUtils.WidgetSize())
            .StaticMethod("SetParent", (GameObject? g, GameObject? p, bool reset) => CommonUtils.SetParent(g, p, reset))
            .StaticMethod("SetParent", (Transform? t, Transform? p) => CommonUtils.SetParent(t, p))
            .StaticMethod("SetLocalPositionAndLocalRotation", (GameObject? g, float px, float py, float pz, float ex, float ey, float ez) => CommonUtils.SetLocalPositionAndLocalRotation(g, px, py, pz, ex, ey, ez))
            .StaticMethod("SetRotation", (GameObject? g, GameObject? t, bool x, bool y, bool z) => CommonUtils.SetRotation(g, t, x, y, z))
            .StaticMethod("SetPosAndRotByTransformPointAndRot", (GameObject? g, GameObject? t, float x, float y, float z) => CommonUtils.SetPosAndRotByTransformPointAndRot(g, t, x, y, z))
            .StaticMethod("GetDistanceSqrtByLocalPosition", (GameObject? g, float x, float y, float z) => CommonUtils.GetDistanceSqrtByLocalPosition(g, x, y, z))
            .StaticMethod("GetDistanceSquareByLocalPosition", (GameObject? g, float x, float y, float z) => CommonUtils.GetDistanceSquareByLocalPosition(g, x, y, z))
            .StaticMethod("GetDistanceSqrtByPosition", (GameObject? a, GameObject? b) => CommonUtils.GetDistanceSqrtByPosition(a, b))
            .StaticMethod("GetDistanceSquareByPosition", (GameObject? a, GameObject? b) => CommonUtils.GetDistanceSquareByPosition(a, b))
            .StaticMethod("InverseTransformPoint", (GameObject? g, float x, float y, float z) => CommonUtils.InverseTransformPoint(g, x, y, z))
            .StaticMethod("TransformPoint", (GameObject? g, float x, float y, float z) => CommonUtils.TransformPoint(g, x, y, z))
            .StaticMethod("LookAtPoint", (GameObject? g, float x, float y, float z) => CommonUtils.LookAtPoint(g, x, y, z))
            .StaticMethod("LookAtPoint", (GameObject? g, GameObject? t) => CommonUtils.LookAtPoint(g, t))
            .StaticMethod("FindForSubName", (Component?[]? list, string sub) => CommonUtils.FindForSubName(list, sub))
            .StaticMethod("CopyBoxColliderValue", (GameObject? a, GameObject? b) => CommonUtils.CopyBoxColliderValue(a, b))
            .StaticMethod("SampleTerrainPosition", (Vector3 pt, Vector3 dir, int mask) => CommonUtils.SampleTerrainPosition(pt, dir, mask))
            .StaticMethod("TweenLocalPos", (GameObject? g, float d, float x, float y, float z) => CommonUtils.TweenLocalPos(g, d, x, y, z))
            .StaticMethod("SetSpinWithMouseTarget", (GameObject? g, GameObject? t) => CommonUtils.SetSpinWithMouseTarget(g, t))
            .StaticMethod("SetCenterOnChildTarget", (GameObject? g, GameObject? t) => CommonUtils.SetCenterOnChildTarget(g, t))
            .StaticMethod("GetRaycastHitTransformRootName", (RaycastHit hit) => CommonUtils.GetRaycastHitTransformRootName(hit))
            .StaticMethod("IsCanInvokeOnClick", (GameObject? g) => CommonUtils.IsCanInvokeOnClick(g))
            .StaticMethod("DownLoadTexture", (EngineWebRequest? r, string? p, bool save) => CommonUtils.DownLoadTexture(r, p, save))
            .StaticMethod("LoadLocalRemoteImage", (string? p) => CommonUtils.LoadLocalRemoteImage(p));
    }

    private static void RegisterMaterials(LuaClassBuilder<CommonUtilsInstance> c)
    {
        c.StaticMethod("GetMaterial", (Engine.Objects.Object? o) => CommonUtils.GetMaterial(o))
            .StaticMethod("GetMaterials", (Engine.Objects.Object? o) => CommonUtils.GetMaterials(o))
            .StaticMethod("SetRendererMaterialFloatParam", (Engine.Objects.Object? o, string k, float v) => CommonUtils.SetRendererMaterialFloatParam(o, k, v))
            .StaticMethod("SetRendererMaterialIntParam", (Engine.Objects.Object? o, string k, int v) => CommonUtils.SetRendererMaterialIntParam(o, k, v))
            .StaticMethod("SetRendererMaterialColor", (Engine.Objects.Object? o, string k, float r, float g, float b, float a) => CommonUtils.SetRendererMaterialColor(o, k, r, g, b, a))
            .StaticMethod("SetRendererMaterialColor", (Engine.Objects.Object? o, string m, string k, float r, float g, float b, float a) => CommonUtils.SetRendererMaterialColor(o, m, k, r, g, b, a))
            .StaticMethod("SetRendererMaterialMainTexture", (Engine.Objects.Object? o, Texture2D? t) => CommonUtils.SetRendererMaterialMainTexture(o, t))
            .StaticMethod("SetRendererShader", (Engine.Objects.Object? o, string from, string to, string path) => CommonUtils.SetRendererShader(o, from, to, path))
            .StaticMethod("SetQuickOutline", (GameObject? g, int mode, float width, float r, float gr, float b, float a) => CommonUtils.SetQuickOutline(g, mode, width, r, gr, b, a))
            .StaticMethod("SetModelRendererMaterialFloatParam", (GameObject? g, string k, float v) => CommonUtils.SetModelRendererMaterialFloatParam(g, k, v));
    }

    /// <summary>Conveniences over layers that are not built yet: a clear error instead of a silent nothing.</summary>
    private static void RegisterNotBuilt(LuaClassBuilder<CommonUtilsInstance> c)
    {
        foreach (var (name, what) in new[]
        {
            ("SetSkeletonRendererMaterialFloatParam", "2D skeletal animation"),
            ("LoadAsset", "bundles handed to scripts"),
        })
            c.StaticMethodVarargs(name, (Func<object?[], object?>)(_ => throw CommonUtils.NotBuilt("CommonUtils." + name + ": " + what)));
    }
}
