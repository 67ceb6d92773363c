namespace Lanternfolk.Shell.Script;

/// <summary>
/// The script callback hub: six channels through which the frame loop reaches the scripts. A
/// script fills a slot with its function; firing an empty slot costs one test; an error raised
/// by the callback (a script error, or a function whose state has closed) is written to the
/// engine's log and goes no further, so the frame loop carries on.
/// </summary>
public class HostLuaDelegate
{
    private static HostLuaDelegate s_initstance = new();

    /// <summary>
    /// The hub; it outlives script hosts, so slots keep their callbacks across a reset. Scripts may
    /// replace it, but not clear it: the frame loop fires it every frame.
    /// </summary>
    public static HostLuaDelegate initstance
    {
        get => s_initstance;
        set
        {
            if (value is null)
            {
                EngineLog.Warning("HostLuaDelegate.initstance cannot be cleared; the current hub stays");
                return;
            }
            s_initstance = value;
        }
    }

    private Action<float>? _tickCallBack;
    private Action<float>? _tickFixedCallBack;
    private Action<float>? _tickLateCallBack;
    private Action<int>? _socketStaus;
    private Action<byte[]>? _socketRecive;
    private Action<bool>? _pauseCallBack;

    public void setLuaToCSTickCallBack(Action<float>? callBack) => _tickCallBack = callBack;
    public void setLuaToCSFixedCallBack(Action<float>? callBack) => _tickFixedCallBack = callBack;
    public void setLuaToCSLateCallBack(Action<float>? callBack) => _tickLateCallBack = callBack;
    public void setLuaToCSSocketStatusCallBack(Action<int>? callBack) => _socketStaus = callBack;
    public void setLuaToCSSocketReciveCallBack(Action<byte[]>? callBack) => _socketRecive = callBack;
    public void setLuaToCSAppPauseCallBack(Action<bool>? callBack) => _pauseCallBack = callBack;

    public void fireTickCallBack(float delteTime)
    {
        var cb = _tickCallBack;
        if (cb is null) return;
        try { cb(delteTime); }
        catch (Exception e) { EngineLog.Info("tick回调Error" + e.Message); }
    }

    public void fireFixedCallBack(float delteTime)
    {
        var cb = _tickFixedCallBack;
        if (cb is null) return;
        try { cb(delteTime); }
        catch (Exception e) { EngineLog.Info("tickFixed回调Error" + e.Message); }
    }

    public void fireLateCallBack(float delteTime)
    {
        var cb = _tickLateCallBack;
        if (cb is null) return;
        try { cb(delteTime); }
        catch (Exception e) { EngineLog.Info("tickLate回调Error" + e.Message); }
    }

    public void fireSocketStatusCallBack(int status)
    {
        var cb = _socketStaus;
        if (cb is null) return;
        try { cb(status); }
        catch (Exception e) { EngineLog.Info("socket的status回调Error" + e.Message); }
    }

    public void fireSocketReciveCallBack(byte[] bytes)
    {
        var cb = _socketRecive;
        if (cb is null) return;
        try { cb(bytes); }
        catch (Exception e) { EngineLog.Info(e.Message); }
    }

    public void fireAppPauseCallBack(bool isPause)
    {
        var cb = _pauseCallBack;
        if (cb is null) return;
        try { cb(isPause); }
        catch (Exception e) { EngineLog.Info("app暂停回调Error" + e.Message); }
    }
}
