/*
 * Holds tables that map the state of a voice operation, given as flags, to the result code
 * expected for it. The tests call the VoiceExpectedCodes methods directly and set up no host or
 * voice service. The rows matter most where several conditions fail at once, because they fix
 * which code wins.
 */
using Lanternfolk.Shell.Audio;

namespace Lanternfolk.Shell.Tests.Audio;

public sealed class VoiceExpectedCodesTests
{
    /// <summary>
    /// The first failing condition decides, in the order wrong mode (4102), no key (12292), null
    /// parameter (4097), invalid parameter (4103), recording under way (4100). An invalid parameter
    /// during a recording therefore gives 4103, not 4100.
    /// </summary>
    [Theory]
    // right mode, key, param null, param valid, recording -> expected
    [InlineData(true, true, false, true, false, 0)]
    [InlineData(true, true, false, true, true, 4100)]
    [InlineData(true, false, false, true, false, 12292)]
    [InlineData(true, false, true, false, true, 12292)]
    [InlineData(false, true, false, true, false, 4102)]
    [InlineData(false, false, true, false, true, 4102)]
    [InlineData(true, true, true, true, false, 4097)]
    [InlineData(true, true, true, false, false, 4097)]
    [InlineData(true, true, false, false, false, 4103)]
    [InlineData(true, true, false, false, true, 4103)]
    public void Uploads_and_downloads(bool rightMode, bool key, bool paramNull, bool paramValid, bool recording, int expected) =>
        Assert.Equal(expected, VoiceExpectedCodes.Transfer(rightMode, key, paramNull, paramValid, recording));

    /// <summary>
    /// Here a running recording outranks the bad argument: recording with an empty path gives 4100,
    /// the reverse of a transfer.
    /// </summary>
    [Theory]
    // right mode, recording, record path empty -> expected
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, false, 4100)]
    [InlineData(true, true, true, 4100)]
    [InlineData(true, false, true, 4097)]
    [InlineData(false, false, false, 4102)]
    [InlineData(false, true, true, 4102)]
    public void Starting_a_recording_and_playing(bool rightMode, bool recording, bool pathEmpty, int expected) =>
        Assert.Equal(expected, VoiceExpectedCodes.StartOrPlay(rightMode, recording, pathEmpty));

    /// <summary>
    /// The key comes first in these rows, the mode second. With both wrong, the mode wins: 4102.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 12292)]
    [InlineData(true, false, 4102)]
    [InlineData(false, false, 4102)]
    public void Stopping_a_recording(bool key, bool rightMode, int expected) =>
        Assert.Equal(expected, VoiceExpectedCodes.StopRecord(key, rightMode));

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4102)]
    public void Stopping_playback(bool rightMode, int expected) => Assert.Equal(expected, VoiceExpectedCodes.StopPlay(rightMode));
}
