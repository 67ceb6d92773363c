using CoreScripts.Utils;

namespace Lanternfolk.Shell.Tests.Core;

// The timers are the current runtime's, which other tests replace and drive: these run alone.
[CollectionDefinition("TickManager", DisableParallelization = true)]
public sealed class TickManagerCollection;

[Collection("TickManager")]
public sealed class TickManagerTests : IDisposable
{
    public TickManagerTests() => TickManager.GetIns().Clear();
    public void Dispose() => TickManager.GetIns().Clear();

    [Fact]
    public void RepeatThreeFiresThreeTimesCompletesOnceAndIsDroppedNextFrame()
    {
        var t = new CSTimer(0f, 3);
        int fired = 0, completed = 0;
        t.timerHandler = _ => fired++;
        t.completeHandler = () => completed++;
        var m = TickManager.GetIns();
        for (int i = 0; i < 3; i++) m.Update(0.1f);
        Assert.Equal(3, fired);
        Assert.Equal(1, completed);
        Assert.False(t.isValid);
        Assert.Equal(1, m.Count);
        m.Update(0.1f);
        Assert.Equal(0, m.Count);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void PeriodOneSecondOnFramesOfPointFourFiresOnThirdFrameAndKeepsRemainder()
    {
        var t = new CSTimer(1.0f, 0);
        var firedOn = new List<int>();
        int frame = 0;
        t.timerHandler = d => { firedOn.Add(frame); Assert.Equal(0.4f, d); };
        for (frame = 1; frame <= 30; frame++) TickManager.GetIns().Update(0.4f);
        Assert.Equal(3, firedOn[0]);
        // 0.4 * 3 - 1.0 carried over after the first firing; the endless timer keeps firing.
        Assert.True(firedOn.Count >= 10);
        Assert.True(t.isValid);
    }

    [Fact]
    public void RemainderIsCarriedAfterFiring()
    {
        var t = new CSTimer(1.0f, 0);
        var m = TickManager.GetIns();
        m.Update(0.4f); m.Update(0.4f); m.Update(0.4f);
        Assert.Equal(0.2f, t.time, 5);
    }

    [Fact]
    public void AtMostOneFiringPerFrameHoweverLong()
    {
        var t = new CSTimer(0.1f, 0);
        int fired = 0;
        t.timerHandler = _ => fired++;
        TickManager.GetIns().Update(5f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void PeriodZeroFiresOnEveryPositiveFrame()
    {
        var t = new CSTimer(0f, 0);
        int fired = 0;
        t.timerHandler = _ => fired++;
        var m = TickManager.GetIns();
        for (int i = 0; i < 5; i++) m.Update(0.016f);
        Assert.Equal(5, fired);
        Assert.True(t.isValid);
    }

    [Fact]
    public void PausedTimerNeitherFiresNorAccumulatesAndResumes()
    {
        var t = new CSTimer(1.0f, 0);
        int fired = 0;
        t.timerHandler = _ => fired++;
        var m = TickManager.GetIns();
        m.Update(0.6f);
        t.isPause = true;
        for (int i = 0; i < 10; i++) m.Update(0.6f);
        Assert.Equal(0, fired);
        Assert.Equal(0.6f, t.time, 5);
        t.isPause = false;
        m.Update(0.6f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void UnRegisterInsideOwnCallbackSkipsNoOtherTimer()
    {
        var m = TickManager.GetIns();
        var calls = new List<string>();
        var a = new CSTimer(0f, 0);
        var b = new CSTimer(0f, 0);
        var c = new CSTimer(0f, 0);
        a.timerHandler = _ => calls.Add("a");
        b.timerHandler = _ => { calls.Add("b"); m.UnRegister(b); };
        c.timerHandler = _ => calls.Add("c");
        m.Update(0.1f);
        Assert.Equal(new[] { "c", "b", "a" }, calls);
        calls.Clear();
        m.Update(0.1f);
        Assert.Equal(new[] { "c", "a" }, calls);
        Assert.Equal(2, m.Count);
    }

    [Fact]
    public void TimerRegisteredDuringWalkRunsFromNextFrame()
    {
        var m = TickManager.GetIns();
        CSTimer? late = null;
        int lateFired = 0;
        var a = new CSTimer(0f, 1);
        a.timerHandler = _ =>
        {
            late = new CSTimer(0f, 0);
            late.timerHandler = _ => lateFired++;
        };
        m.Update(0.1f);
        Assert.NotNull(late);
        Assert.Equal(0, lateFired);
        m.Update(0.1f);
        Assert.Equal(1, lateFired);
    }

    [Fact]
    public void NullRegistrationsAreIgnored()
    {
        var m = TickManager.GetIns();
        m.Register(null);
        m.UnRegister(null);
        Assert.Equal(0, m.Count);
    }
}
