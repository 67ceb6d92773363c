/*
 * Checks the voice facade from the side of Lua scripts, with a scripted engine underneath. The
 * engine is chosen and the bindings are registered before the component is added and stepped.
 * Values and callbacks a script sets on the VoiceInterface table land in VoiceInterface.messages,
 * and completions come back to the script when the host is stepped.
 */
using Lanternfolk.Engine;
using Lanternfolk.Engine.Voice;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>Scripts drive voice messages through the facade's instance and hear back through its callbacks.</summary>
[Collection(VoiceCollection.Name)]
public sealed class VoiceScriptTests : IDisposable
{
    private readonly ScriptedVoiceEngine _svc = new();
    private readonly HeadlessTestHost _host = new();
    private readonly LuaState _lua = new();

    public VoiceScriptTests()
    {
        VoiceService.Use(_svc);
        VoiceBindings.Register(_lua);
        new GameObject("voice").AddComponent<VoiceInterface>();
        _host.Step();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        VoiceService.Use(null);
    }

    [Fact]
    public void Scripts_upload_hear_the_completion_and_play_the_returned_id()
    {
        // The table "heard" is global, so it outlives this chunk and the second one can read it.
        // The local v does not, so it is fetched again there.
        _lua.DoString("""
            heard = {}
            VoiceInterface.onUploadReccordFileComplete = function(code, path, id) heard[#heard + 1] = "up " .. code .. " " .. id end
            VoiceInterface.onPlayRecordFilComplete = function(code, path) heard[#heard + 1] = "play " .. code end
            VoiceInterface.m_maxDownloadFildNum = 9
            local v = VoiceInterface.Instance
            uploadResult = v:UploadFile(6000, true, true, false, true, false)
            """);
        Assert.Equal(0.0, _lua.DoString("return uploadResult")[0]);
        Assert.Equal(9, VoiceInterface.messages.m_maxDownloadFildNum);
        // Both completions are delivered in one step, in this order. The first also stores id42 as
        // the id of the recording, so playing it below needs no download.
        _svc.CompleteUpload(VoiceCodes.UploadDone, VoiceInterface.messages.m_recordpath, "id42");
        _svc.CompletePlay(VoiceCodes.PlayFailed, VoiceInterface.messages.m_recordpath);
        _host.Step();
        var r = _lua.DoString("""
            local v = VoiceInterface.Instance
            return v:PlayReocrdFile("id42", 6000, true, true, true, false), heard[1], heard[2], v:GetVoiceLength(), VoiceInterface.Instance == v
            """);
        // Lua numbers come back as doubles. The length is 0.0 because no duration was set on the
        // engine.
        Assert.Equal(new object?[] { 0.0, "up 0 id42", "play 12298", 0.0, true }, r);
        Assert.Contains("PlayRecordedFile(" + VoiceInterface.messages.m_recordpath + ")", _svc.calls);
    }

    [Fact]
    public void The_key_and_the_wrong_mode_reach_the_scripts_as_codes()
    {
        _svc.Answer("ApplyMessageKey", VoiceCodes.WrongMode).Answer("StopPlayFile", VoiceCodes.WrongMode);
        var r = _lua.DoString("""
            local v = VoiceInterface.Instance
            return v:ApplyMessageKey(100), v:StopPlayRecordFile(true, false), v:StopPlayRecordFile(true, true)
            """);
        // ApplyMessageKey hands the engine's code straight to the script. StopPlayRecordFile
        // compares it with the expected one: 4102 is expected when the second flag is false,
        // giving 0, and unexpected when it is true, giving -1.
        Assert.Equal(new object?[] { 4102.0, 0.0, -1.0 }, r);
    }
}
