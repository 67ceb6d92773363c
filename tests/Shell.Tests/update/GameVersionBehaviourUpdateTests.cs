using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The update flow runs the version manager and turns its end into the shell's next step.</summary>
[Collection(UpdateCollection.Name)]
public sealed class GameVersionBehaviourUpdateTests : IDisposable
{
    private readonly UpdateWorld _world = new();
    private readonly List<int> _events = new();

    public GameVersionBehaviourUpdateTests()
    {
        ShellRuntime.StartFresh();
        SDKDataSubmitManager.s_send = (id, _) => _events.Add(id);
    }

    public void Dispose()
    {
        ShellRuntime.StartFresh();
        _world.Dispose();
    }

    private void StepUntil(EngineHost host, Func<bool> done) =>
        Wait.Until(done, "the update flow's next stage", TimeSpan.FromSeconds(20), () =>
        {
            host.Step(0.016f);
            GameVersionBehaviour.instance.Step();
        });

    [Fact]
    public void A_content_update_runs_to_its_end_and_removes_the_start_panel()
    {
        string data = _world.NewDataDir();
        _world.NewRun(data).Configure();
        VersionMgr.instance.ClearSavedPrefsCache(true);
        ShellRuntime.StartFresh();
        using var host = UpdateRun.NewHost();
        var flow = GameVersionBehaviour.instance;
        SDKDataSubmitManager.isActive = 0;
        flow.Init(true);
        Assert.True(flow.hasStartLoadingPanel);
        StepUntil(host, () => !flow.hasStartLoadingPanel);
        Assert.Equal(UpdateState.done, flow.currentState);
        Assert.False(flow.inError);
        // 2 at the start, the first-start copy and check events, the key events, 3 when the panel goes.
        Assert.Equal(2, _events[0]);
        Assert.Contains(100, _events);
        Assert.Contains(123, _events);
        Assert.Equal(3, _events[^1]);
        SDKDataSubmitManager.isActive = -1;
    }

    [Fact]
    public void A_failed_update_opens_one_error_and_keeps_the_panel()
    {
        string data = _world.NewDataDir();
        var run = _world.NewRun(data);
        run.contentBase = "http://127.0.0.1:1/";
        run.Configure();
        VersionMgr.instance.ClearSavedPrefsCache(true);
        ShellRuntime.StartFresh();
        using var host = UpdateRun.NewHost();
        var flow = GameVersionBehaviour.instance;
        flow.Init(true);
        StepUntil(host, () => flow.inError);
        Assert.True(flow.hasStartLoadingPanel);
        Assert.Equal(UpdateState.none, VersionMgr.instance.state);
        Assert.Equal(UpdateState.error, flow.currentState);
    }

    [Fact]
    public void The_speed_meter_renews_once_a_second_and_reads_zero_when_progress_went_back()
    {
        var g = GameVersionBehaviour.instance;
        g.MeasureSpeed(1000, 5f);
        Assert.Equal(0f, g.downloadSpeed);
        g.MeasureSpeed(600_000, 5.5f);
        Assert.Equal(0f, g.downloadSpeed);
        g.MeasureSpeed(2_001_000, 7f);
        Assert.Equal(1_000_000f, g.downloadSpeed);
        g.MeasureSpeed(2_500_000, 7.9f);
        Assert.Equal(1_000_000f, g.downloadSpeed);
        g.MeasureSpeed(1000, 8f);
        Assert.Equal(0f, g.downloadSpeed);
    }
}
