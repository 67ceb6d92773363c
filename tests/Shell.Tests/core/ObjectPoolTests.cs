using Lanternfolk.Shell.Core;
namespace Lanternfolk.Shell.Tests.Core;

[Collection(KitConsoleCollection.Name)]
public sealed class ObjectPoolTests
{
    // Record types of these tests only, so other users of the pool do not disturb the counts.
    private sealed class Rec : IBaseObject
    {
        public int value;
        public int clears;
        public void Clear() { value = 0; clears++; }
    }

    private sealed class OtherRec : IBaseObject
    {
        public void Clear() { }
    }

    private sealed class CapRec : IBaseObject
    {
        public void Clear() { }
    }

    [Fact]
    public void Get_FromAnEmptyList_MakesANewObjectEachTime()
    {
        ObjectPool.Clear(typeof(OtherRec));
        Assert.NotSame(ObjectPool.GetInstance<OtherRec>(), ObjectPool.GetInstance<OtherRec>());
    }

    [Fact]
    public void Return_ClearsAndTheLastReturnedComesBackFirst()
    {
        ObjectPool.Clear(typeof(Rec));
        var a = new Rec { value = 5 };
        var b = new Rec();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(b);
        Assert.Equal(0, a.value);
        Assert.Equal(1, a.clears);
        Assert.Same(b, ObjectPool.GetInstance<Rec>());
        Assert.Same(a, ObjectPool.GetInstance<Rec>());
        ObjectPool.ReturnInstance<Rec>(null);
        Assert.Equal(0, ObjectPool.CountOf(typeof(Rec)));
    }

    [Fact]
    public void ReturningTwice_LogsTheTypeAndKeepsOneCopy()
    {
        ObjectPool.Clear(typeof(Rec));
        var a = new Rec();
        using var log = new LogCapture();
        ObjectPool.ReturnInstance(a);
        ObjectPool.ReturnInstance(a);
        Assert.Equal(1, ObjectPool.CountOf(typeof(Rec)));
        Assert.Contains("[error] ReturnInstance Exists:type=Rec", log.Lines);
    }

    [Fact]
    public void ListHoldsAtMost129_The130thIsDropped()
    {
        ObjectPool.Clear(typeof(CapRec));
        for (int i = 0; i < 129; i++) ObjectPool.ReturnInstance(new CapRec());
        Assert.Equal(129, ObjectPool.CountOf(typeof(CapRec)));
        var extra = new CapRec();
        ObjectPool.ReturnInstance(extra);
        Assert.Equal(129, ObjectPool.CountOf(typeof(CapRec)));
        Assert.NotSame(extra, ObjectPool.GetInstance<CapRec>());
    }

    [Fact]
    public void ClearType_EmptiesOnlyThatList()
    {
        ObjectPool.ReturnInstance(new Rec());
        ObjectPool.ReturnInstance(new OtherRec());
        ObjectPool.Clear(typeof(Rec));
        Assert.Equal(0, ObjectPool.CountOf(typeof(Rec)));
        Assert.True(ObjectPool.CountOf(typeof(OtherRec)) > 0);
        ObjectPool.Clear(typeof(OtherRec));
    }

    [Fact]
    public void LogData_ClearEmptiesItsTexts()
    {
        var d = new LogData { type = LogType.Error, msg = "m", stackTrace = "s", time = "t" };
        d.Clear();
        Assert.Equal(("", "", ""), (d.msg, d.stackTrace, d.time));
    }
}
