using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>What scripts reach of the script host: the callback hub and the function holder.</summary>
public static class ScriptHostBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<HostLuaDelegate>("HostLuaDelegate")
            .Constructor(() => new HostLuaDelegate())
            .StaticProperty("initstance", () => HostLuaDelegate.initstance, v => HostLuaDelegate.initstance = v)
            .Method("setLuaToCSTickCallBack", (HostLuaDelegate h, Action<float>? cb) => h.setLuaToCSTickCallBack(cb))
            .Method("fireTickCallBack", (HostLuaDelegate h, float dt) => h.fireTickCallBack(dt))
            .Method("setLuaToCSFixedCallBack", (HostLuaDelegate h, Action<float>? cb) => h.setLuaToCSFixedCallBack(cb))
            .Method("fireFixedCallBack", (HostLuaDelegate h, float dt) => h.fireFixedCallBack(dt))
            .Method("setLuaToCSLateCallBack", (HostLuaDelegate h, Action<float>? cb) => h.setLuaToCSLateCallBack(cb))
            .Method("fireLateCallBack", (HostLuaDelegate h, float dt) => h.fireLateCallBack(dt))
            .Method("setLuaToCSSocketStatusCallBack", (HostLuaDelegate h, Action<int>? cb) => h.setLuaToCSSocketStatusCallBack(cb))
            .Method("fireSocketStatusCallBack", (HostLuaDelegate h, int status) => h.fireSocketStatusCallBack(status))
            .Method("setLuaToCSSocketReciveCallBack", (HostLuaDelegate h, Action<byte[]>? cb) => h.setLuaToCSSocketReciveCallBack(cb))
            .Method("fireSocketReciveCallBack", (HostLuaDelegate h, byte[] bytes) => h.fireSocketReciveCallBack(bytes))
            .Method("setLuaToCSAppPauseCallBack", (HostLuaDelegate h, Action<bool>? cb) => h.setLuaToCSAppPauseCallBack(cb))
            .Method("fireAppPauseCallBack", (HostLuaDelegate h, bool isPause) => h.fireAppPauseCallBack(isPause));

        state.RegisterClass<LuaFuncDisposeObj>("LuaFuncDisposeObj")
            .Constructor((LuaFunctionRef? func) => new LuaFuncDisposeObj(func))
            .Method("SetLuaFunction", (LuaFuncDisposeObj o, LuaFunctionRef? func) => o.SetLuaFunction(func))
            .Method("GetEventDelegateCallBack", (LuaFuncDisposeObj o) => o.GetEventDelegateCallBack())
            .Method("GetAction", (LuaFuncDisposeObj o) => o.GetAction())
            .Method("Dispose", (LuaFuncDisposeObj o) => o.Dispose());
    }
}
