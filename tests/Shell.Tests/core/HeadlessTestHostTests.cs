using Lanternfolk.Shell.Core;
using Lanternfolk.Tests.Shared;
using Xunit.Sdk;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(GameStartCollection.Name)]
public sealed class HeadlessTestHostTests
{
    [Fact]
    public void EachHostHasItsOwnDataFolderAndRuntimeAndLeavesNeitherBehind()
    {
        string before = Application.persistentDataPath;
        string dir;
        ShellRuntime runtime;
        using (var host = new HeadlessTestHost())
        {
            dir = host.dataDir;
            runtime = host.runtime;
            Assert.Equal(dir, Application.persistentDataPath);
            Assert.Same(runtime, ShellRuntime.current);
            PlayerPrefs.SetInt("host-test", 1);
            PlayerPrefs.Save();
            Assert.True(File.Exists(Path.Combine(dir, PlayerPrefs.FileName)));
            EngineLog.Info("host-test line");
            Assert.Contains(host.log.Lines, l => l.Contains("host-test line", StringComparison.Ordinal));
        }
        Assert.Equal(before, Application.persistentDataPath);
        Assert.False(Directory.Exists(dir));
        Assert.NotSame(runtime, ShellRuntime.current);
    }

    [Fact]
    public void StepUntilStepsFramesAndNamesWhatItWaitedForWhenTimeRunsOut()
    {
        using var host = new HeadlessTestHost();
        int frames = 0;
        var counter = new GameObject("counter").AddComponent<FrameCounter>();
        counter.onUpdate = () => frames++;
        host.StepUntil(() => frames >= 3, "three frames");
        Assert.Equal(3, frames);

        var e = Assert.Throws<FailException>(() => host.StepUntil(() => false, "the impossible", TimeSpan.FromMilliseconds(50)));
        Assert.Contains("the impossible: not reached within", e.Message);
    }

    private sealed class FrameCounter : MonoBehaviour
    {
        public Action? onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }
}
