/*
 * Exposes voice messages to Lua as the class VoiceInterface. Registration only stores lambdas;
 * when a script later reads a property or calls a method, the lambda fetches the runtime's current
 * VoiceMessages and forwards to it. The facade object a script calls on is therefore ignored, and
 * callbacks and settings are shared by all copies.
 */
using Lanternfolk.Engine.Voice;
using Lanternfolk.Lua;
using VI = Lanternfolk.Shell.Audio.VoiceInterface;

namespace Lanternfolk.Shell.Audio;

/// <summary>What scripts reach of voice messages: the facade's operations on its instance and its shared callbacks and settings.</summary>
public static class VoiceBindings
{
    /// <summary>
    /// The quoted names are what scripts look up at run time, so their spelling must stay even
    /// where it looks odd; the compiler cannot catch a mismatch.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Lets a Lua function be stored as the upload or download callback: the wrapper passes
        // code, path and id on through PCall.
        LuaDelegates.Register<VoiceFileHandler>(f => (code, path, id) => f.PCall(code, path, id));
        // Looked up on each use rather than captured once, so the bindings follow the runtime that
        // is current at the call.
        static VoiceMessages M() => VI.messages;
        // The bool order differs between methods: StartRecord takes isRightMode first, StopRecord
        // takes isAuthKeyGet first. Swapped flags still compile but change the expected code.
        state.RegisterClass<VI>("VoiceInterface")
            .DestroyedWhen(c => c.IsDestroyed)
            .StaticProperty("Instance", () => VI.Instance, v => ShellRuntime.current.voice = v)
            .StaticProperty("onApplyMessageKeyComplete", () => M().onApplyMessageKeyComplete, v => M().onApplyMessageKeyComplete = v)
            .StaticProperty("onUploadReccordFileComplete", () => M().onUploadReccordFileComplete, v => M().onUploadReccordFileComplete = v)
            .StaticProperty("onDownloadRecordFileComplete", () => M().onDownloadRecordFileComplete, v => M().onDownloadRecordFileComplete = v)
            .StaticProperty("onPlayRecordFilComplete", () => M().onPlayRecordFilComplete, v => M().onPlayRecordFilComplete = v)
            .StaticProperty("onVoiceVolumeChange", () => M().onVoiceVolumeChange, v => M().onVoiceVolumeChange = v)
            .StaticProperty("m_maxDownloadFildNum", () => M().m_maxDownloadFildNum, v => M().m_maxDownloadFildNum = v)
            .Method("Init", (VI _, string appId, string appKey, string url, int maxMsTime) => M().Init(appId, appKey, url, maxMsTime))
            .Method("ApplyMessageKey", (VI _, int msTimeout) => M().ApplyMessageKey(msTimeout))
            .Method("StartRecord", (VI _, bool isRightMode, bool isAuthKeyGet, bool isParamValid, bool isRecording) =>
                M().StartRecord(isRightMode, isAuthKeyGet, isParamValid, isRecording))
            .Method("StopRecord", (VI _, bool isAuthKeyGet, bool isRightMode) => M().StopRecord(isAuthKeyGet, isRightMode))
            .Method("UploadFile", (VI _, int msTimeout, bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording) =>
                M().UploadFile(msTimeout, isRightMode, isAuthKeyGet, isParamNull, isParamValid, isRecording))
            .Method("PlayReocrdFile", (VI _, string fileid, int msTimeout, bool isParamValid, bool isAuthKeyGet, bool isRightMode, bool isRecording) =>
                M().PlayReocrdFile(fileid, msTimeout, isParamValid, isAuthKeyGet, isRightMode, isRecording))
            .Method("StopPlayRecordFile", (VI _, bool isAuthKeyGet, bool isRightMode) => M().StopPlayRecordFile(isAuthKeyGet, isRightMode))
            .Method("GetVoiceLength", (VI _) => M().GetVoiceLength());
    }
}
