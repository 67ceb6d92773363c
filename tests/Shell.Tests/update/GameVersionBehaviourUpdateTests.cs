/*
 * Runs complete updates and rechecks by stepping the engine host and the flow in turn until a
 * wanted state is reached. A full run needs a fixed order: configure the run, clear the saved
 * values, start the shell fresh, make the host, then call Init. The flow, the manager, the screens
 * and the event hook are static, so the constructor and Dispose reset them around each test. Event
 * ids sent on the way are gathered in a list, whose order the tests check.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The update flow runs the version manager and turns its end into the shell's next step.</summary>
[Collection(UpdateCollection.Name)]
public sealed class GameVersionBehaviourUpdateTests : IDisposable
{
    private readonly UpdateWorld _world = new(withScreens: true);
    private readonly List<int> _events = new();

    public GameVersionBehaviourUpdateTests()
    {
        GameVersionBehaviour.ResetScreensForTests();
        ShellRuntime.StartFresh();
        // Keeps just the id of each event, in the order sent. The hook outlasts the StartFresh
        // calls inside the tests, whose events still arrive in the list.
        SDKDataSubmitManager.s_send = (id, _) => _events.Add(id);
    }

    public void Dispose()
    {
        // Static state is reset first and the world under it is disposed last.
        GameVersionBehaviour.ResetScreensForTests();
        UICamera.ClearGlobalHooks();
        ShellRuntime.StartFresh();
        _world.Dispose();
    }

    /// <summary>
    /// Each round steps the host by 16 ms and then the flow, for at most 20 seconds. The message is
    /// a function, so on a timeout it describes the flow as it stands then and not as it was at the
    /// start.
    /// </summary>
    private void StepUntil(EngineHost host, Func<bool> done) =>
        Wait.Until(done, () => "the update flow's next stage (" + FlowReport.Describe() + ")", TimeSpan.FromSeconds(20), () =>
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
        var panel = flow.loadPanel!;
        Assert.NotNull(panel);
        var seen = new HashSet<string>();
        // The condition is evaluated over and over during the wait, so it also serves to collect
        // texts that are on screen only for a while. The set drops repeats, and versions are noted
        // only while their label is visible.
        StepUntil(host, () =>
        {
            if (flow.loadPanel is { } p)
            {
                seen.Add(p.stateDes!.text);
                if (p.version!.gameObject.activeInHierarchy) seen.Add("version " + p.version.text + " " + p.newVersion!.text);
            }
            return !flow.hasStartLoadingPanel;
        });
        // One more host frame runs after the flow lets go of the panel, before the object is
        // expected to be destroyed.
        host.Step(0.016f);
        Assert.True(panel.IsDestroyed);
        Assert.Null(flow.loadPanel);
        // The first-start copy showed its percent line, the check its state text.
        Assert.Contains(seen, t => t.StartsWith("载入随包资源中(此过程不消耗流量)，请耐心等待（", StringComparison.Ordinal) && t.EndsWith("%）", StringComparison.Ordinal));
        Assert.Contains("检测资源中...", seen);
        Assert.Contains("version 当前版本：1.0.1.1.1 最新版本：1.0.1.1.1", seen);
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
        // Nothing is expected to listen on this local port, so the connection fails and the flow
        // reports a net error. The base is set before Configure applies the run.
        run.contentBase = "http://127.0.0.1:1/";
        run.Configure();
        VersionMgr.instance.ClearSavedPrefsCache(true);
        ShellRuntime.StartFresh();
        using var host = UpdateRun.NewHost();
        var flow = GameVersionBehaviour.instance;
        flow.Init(true);
        StepUntil(host, () => flow.inError);
        Assert.True(flow.hasStartLoadingPanel);
        Assert.Equal("资源包更新出现错误", flow.loadPanel!.stateDes!.text);
        var dialog = GameVersionBehaviour.s_goAlertPanel!;
        Assert.StartsWith("网络连接失败", dialog.transform.Find("trsContent/txt_label")!.GetComponent<UILabel>()!.text);
        // The manager has gone back to none while the flow itself holds the error state, so the
        // two must be checked apart.
        Assert.Equal(UpdateState.none, VersionMgr.instance.state);
        Assert.Equal(UpdateState.error, flow.currentState);
    }

    [Fact]
    public void The_speed_meter_renews_once_a_second_and_reads_zero_when_progress_went_back()
    {
        var g = GameVersionBehaviour.instance;
        // The first sample only sets the base, 1000 bytes at second 5.
        g.MeasureSpeed(1000, 5f);
        Assert.Equal(0f, g.downloadSpeed);
        // Half a second is too short to renew the speed, and the base stays where it was.
        g.MeasureSpeed(600_000, 5.5f);
        Assert.Equal(0f, g.downloadSpeed);
        // (2001000 - 1000) bytes over 7 - 5 seconds is 1000000 a second. Measured from the sample
        // at 5.5 it would be 934000, so this also proves that the base did not move.
        g.MeasureSpeed(2_001_000, 7f);
        Assert.Equal(1_000_000f, g.downloadSpeed);
        // 0.9 seconds after the last renewal the old speed is still shown.
        g.MeasureSpeed(2_500_000, 7.9f);
        Assert.Equal(1_000_000f, g.downloadSpeed);
        // A full second has passed, but the count fell from 2001000 to 1000; the result is zero
        // and not a negative speed.
        g.MeasureSpeed(1000, 8f);
        Assert.Equal(0f, g.downloadSpeed);
    }

    /// <summary>
    /// Brings a shell to the end of its first update, the state from which a recheck starts. The
    /// host is handed over undisposed, so the caller has to dispose it.
    /// </summary>
    private (EngineHost host, GameVersionBehaviour flow) CompletedUpdate()
    {
        string data = _world.NewDataDir();
        _world.NewRun(data).Configure();
        VersionMgr.instance.ClearSavedPrefsCache(true);
        ShellRuntime.StartFresh();
        var host = UpdateRun.NewHost();
        var flow = GameVersionBehaviour.instance;
        flow.Init(true);
        StepUntil(host, () => !flow.hasStartLoadingPanel);
        Assert.Equal(UpdateState.done, flow.currentState);
        return (host, flow);
    }

    [Fact]
    public void A_recheck_without_an_update_removes_its_panel_and_calls_back_once()
    {
        var (host, flow) = CompletedUpdate();
        using (host)
        {
            int called = 0;
            // Drops the first update's events, so that the last id checked below comes from the
            // recheck.
            _events.Clear();
            flow.RecheckUpdate(() => called++);
            Assert.NotNull(flow.loadPanel);
            StepUntil(host, () => called > 0);
            // Five further rounds would show a callback that is made again.
            for (int i = 0; i < 5; i++) { host.Step(0.016f); flow.Step(); }
            Assert.Equal(1, called);
            Assert.False(flow.hasStartLoadingPanel);
            Assert.Null(flow.loadPanel);
            Assert.Equal(0, flow.reClearFlg);
            Assert.False(flow.reUpdate);
            Assert.Equal(3, _events[^1]);
        }
    }

    [Fact]
    public void A_recheck_that_finds_an_update_clears_and_restarts_the_shell_without_calling_back()
    {
        var (host, flow) = CompletedUpdate();
        using (host)
        {
            // Published only after the first update is done, so it is the recheck that finds it.
            _world.PublishVersion2();
            int called = 0;
            flow.RecheckUpdate(() => called++);
            StepUntil(host, () => flow.reClearFlg == 2);
            Assert.Equal(0, called);
            Assert.Null(GameVersionBehaviour.s_goConfirmPanel);
            // The flow is stepped alone, one call for each stage: this one takes reClearFlg from 2
            // to 1 and clears reUpdate.
            flow.Step(); // the clear
            Assert.False(flow.reUpdate);
            Assert.Equal(1, flow.reClearFlg);
            flow.Step(); // the normal update starts, and downloads version 2 without asking (it is small)
            StepUntil(host, () => !flow.hasStartLoadingPanel);
            Assert.Equal(0, called);
            Assert.Equal(UpdateState.done, flow.currentState);
            Assert.Contains("1.1.2", flow.GetClientVersion());
        }
    }
}
