/*
 * Exercises the voice facade when no service has been chosen. The component is still created and
 * stepped, and the facade's operations must return failure values instead of throwing.
 */
using Lanternfolk.Engine;
using Lanternfolk.Engine.Voice;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>Without a voice service every operation fails at once and each frame says so.</summary>
[Collection(VoiceCollection.Name)]
public sealed class VoiceWithoutServiceTests : IDisposable
{
    private readonly HeadlessTestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        VoiceService.Use(null);
    }

    [Fact]
    public void Every_operation_answers_minus_one_the_key_4097_and_each_frame_logs_one_line()
    {
        // Chosen explicitly, so the result does not depend on a service set earlier in the
        // process.
        VoiceService.Use(null);
        new GameObject("voice").AddComponent<VoiceInterface>();
        var m = VoiceInterface.messages;
        Assert.Null(m.m_voiceengine);
        // Counts over the whole log so far, so being equal to the frame number means exactly one
        // new line in each frame.
        int Lines() => _host.log.Lines.Count(l => l.Trim().EndsWith("m_voiceengine is null", StringComparison.Ordinal));
        for (int frame = 1; frame <= 3; frame++)
        {
            _host.Step();
            Assert.Equal(frame, Lines());
        }
        Assert.Equal(-1, m.Init("a", "b", "http://127.0.0.1:1/", 0));
        // The key request returns the plain code, where the operations around it turn an
        // unexpected code into -1.
        Assert.Equal(4097, m.ApplyMessageKey(1000));
        Assert.Equal(-1, m.StartRecord(true, true, true, false));
        Assert.Equal(-1, m.StopRecord(true, true));
        Assert.Equal(-1, m.UploadFile(1000, true, true, false, true, false));
        Assert.Equal(-1, m.Download("x", 1000));
        Assert.Equal(-1, m.PlayReocrdFile("x", 1000, true, true, true, false));
        Assert.Equal(-1, m.StopPlayRecordFile(true, true));
        // With no engine to ask, the length is zero, not an error value.
        Assert.Equal(0f, m.GetVoiceLength());
        Assert.False(m.bIsStart);
    }
}
