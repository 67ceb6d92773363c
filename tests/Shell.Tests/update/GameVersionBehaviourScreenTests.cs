/*
 * Opens the update flow's panels and dialogs by direct calls, lets the world run its frames, and
 * reads texts, depths and active flags back from the built objects. Each test gets its own
 * ScreenWorld, which supplies the flow, the UI root and the counts of quits and started downloads,
 * and Dispose tears it down. Open dialogs are reached through the static slots s_goAlertPanel and
 * s_goConfirmPanel, so a null slot is the sign that a dialog is closed. Tests that swap a static
 * clock or exit hook put it back in a finally block, because such state outlives the test.
 */
using Lanternfolk.Engine;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The update screens and dialogs as the player sees them: texts, progress, choices.</summary>
[Collection(UpdateCollection.Name)]
public sealed class GameVersionBehaviourScreenTests : IDisposable
{
    private readonly ScreenWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(409600L, 409600L, "400", "K")]      // 400 KB: shown in K with the shortest number text
    [InlineData(307200L, 307200L, "300", "K")]
    [InlineData(614400L, 614400L, "0.59", "M")]     // 600 KB: M with two decimals
    [InlineData(512000L, 512000L, "0.49", "M")]     // exactly 500 KB is already M
    [InlineData(10485759L, 10485759L, "10.00", "M")]
    [InlineData(15728640L, 15728640L, "15.0", "M")] // 15 MB: one decimal
    [InlineData(10485760L, 1572864L, "1.5", "M")]
    public void Sizes_are_shown_in_the_unit_chosen_by_the_total(long total, long shown, string text, string unit)
    {
        // SetLoadingTotal has to come first, because SizeText formats by the total and not by the
        // number shown. With a total of 10485760 bytes, 1572864 / 1048576 gives "1.5" with one
        // decimal; one byte less in total still counts as under 10 MB and gives two decimals,
        // "10.00".
        var g = _w.flow;
        g.SetLoadingTotal(total);
        Assert.Equal((text, unit), (g.SizeText(shown), g.totalDes));
    }

    /// <summary>
    /// Opens the start panel and runs the frames it needs before its parts are read. A missing
    /// panel throws here with a clear message, not later as a null reference in some assertion.
    /// </summary>
    private GameStartLoadingPanel Panel()
    {
        _w.flow.CreateStartLoadingPanel();
        _w.Frames();
        return _w.flow.loadPanel ?? throw new InvalidOperationException("no start panel");
    }

    [Fact]
    public void The_first_start_copy_shows_its_percent_with_two_decimals_in_full_width_brackets()
    {
        var p = Panel();
        var g = _w.flow;
        g.OnUpdateState(UpdateState.DecompressionAppRes);
        // 1 of 3 is 33.33% in the text, while the slider takes the plain fraction, compared to
        // four places.
        g.ShowProgress(1, 3, 10f);
        Assert.Equal("载入随包资源中(此过程不消耗流量)，请耐心等待（33.33%）", p.stateDes!.text);
        Assert.Equal(1f / 3f, p._slider!.value, 4);
        // More done than the total, 5 of 3, is held at 100.00% and at a full slider.
        g.ShowProgress(5, 3, 10.1f);
        Assert.Equal("载入随包资源中(此过程不消耗流量)，请耐心等待（100.00%）", p.stateDes.text);
        Assert.Equal(1f, p._slider.value);
    }

    [Fact]
    public void A_download_shows_done_and_total_in_its_unit_the_percent_and_the_speed()
    {
        var p = Panel();
        var g = _w.flow;
        g.OnUpdateState(UpdateState.loadUpdate);
        g.SetLoadingTotal(3 * 1048576);
        // 524288 bytes are 0.50 of 3.00 M, which is 16.7%. The speed reads zero, as this first
        // sample has no earlier one to be measured against.
        g.ShowProgress(524288, 3 * 1048576, 10f);
        Assert.Equal("下载更新中0.50/3.00M 16.7% 0.00M/S", p.stateDes!.text);
        // 1 MB more in 1.25 s of real time: 0.8 MB/s.
        g.ShowProgress(524288 + 1048576, 3 * 1048576, 11.25f);
        Assert.Equal("下载更新中1.50/3.00M 50.0% 0.80M/S", p.stateDes.text);
        Assert.Equal(0.5f, p._slider!.value, 4);

        // A new total switches the unit in the middle of the state: 307200 / 1024 is 300, shown in
        // K without decimals. The comparison stops before the speed, which this step leaves open.
        g.SetLoadingTotal(307200);
        g.ShowProgress(307200, 307200, 11.5f);
        Assert.StartsWith("下载更新中300/300K 100.0% ", p.stateDes.text);
    }

    [Fact]
    public void The_start_panel_shows_versions_notice_and_repair_and_hides_versions_when_one_is_missing()
    {
        var p = Panel();
        Assert.StartsWith("抵制不良游戏", p._txtHealthTips!.text);
        Assert.Equal("著作权登记号：", p.txtAuthorship!.text);
        Assert.True(p._btnRepair!.gameObject.activeSelf);
        Assert.True(p.stateDes!.gameObject.activeSelf);
        Assert.False(p._loadingTips!.activeSelf);
        p.SetVersion("1.0.1.1.1", "1.0.1.1.2");
        Assert.Equal(("当前版本：1.0.1.1.1", "最新版本：1.0.1.1.2"), (p.version!.text, p.newVersion!.text));
        Assert.True(p.version.gameObject.activeSelf);
        // An empty newest version hides both labels, so the player never sees one version without
        // the other.
        p.SetVersion("1.0.1.1.1", "");
        Assert.False(p.version.gameObject.activeSelf || p.newVersion.gameObject.activeSelf);
        // Setting isNormalLoader swaps the state text for the loading tips; the two are not shown
        // together.
        p.isNormalLoader = true;
        Assert.False(p.stateDes.gameObject.activeSelf);
        Assert.True(p._loadingTips.activeSelf);
    }

    [Fact]
    public void The_repair_button_opens_the_repair_question_once_and_hidden_it_does_nothing()
    {
        var p = Panel();
        _w.flow.CreateStartLoadingPanel(); // a second call must not stack a second handler
        _w.Click(p.gameObject, "btnRepair");
        var confirm = GameVersionBehaviour.s_goConfirmPanel!;
        Assert.NotNull(confirm);
        Assert.Equal("修复", ScreenWorld.Label(confirm, "trsContent/btn_ok/txtOk").text);
        Assert.StartsWith("如遇到卡进度条", ScreenWorld.Label(confirm, "trsContent/txt_label").text);
        // Cancel empties the slot. The last assertion depends on this: a dialog found there
        // afterwards could only come from the second click.
        _w.Click(confirm, "trsContent/btn_cancel");
        Assert.Null(GameVersionBehaviour.s_goConfirmPanel);

        p.ShowRepair(false, null);
        p._btnRepair!.gameObject.SetActive(true); // even shown again, its click was taken away
        _w.Click(p.gameObject, "btnRepair");
        Assert.Null(GameVersionBehaviour.s_goConfirmPanel);
    }

    [Fact]
    public void The_background_images_change_after_their_time()
    {
        float now = 100f;
        // The fake clock is in place before the panel is built, so the panel's whole life is timed
        // by it. Moving the captured variable moves the time.
        GameStartLoadingPanel.s_now = () => now;
        try
        {
            var p = Panel();
            Assert.Equal(2, p.texture2Ds.Count);
            int first = p.texNo;
            Assert.Same(p.texture2Ds[first], p.uitexture!.mainTexture);
            // At 102.9 the first image still stands and at 103.1 the next one is due, so the
            // change falls between 2.9 and 3.1 seconds. The frames are needed because the panel
            // looks at the clock only when it is updated.
            now += 2.9f;
            _w.Frames();
            Assert.Equal(first, p.texNo);
            now += 0.2f;
            _w.Frames();
            // The index wraps round, so this holds whichever of the two images came first.
            Assert.Equal((first + 1) % 2, p.texNo);
            Assert.Same(p.texture2Ds[p.texNo], p.uitexture.mainTexture);
        }
        finally
        {
            GameStartLoadingPanel.s_now = static () => Time.realtimeSinceStartup;
        }
    }

    /// <summary>
    /// The question needs both conditions. 400 KB on a carrier network and 600 KB on a local
    /// network start at once, and 600 KB on a carrier network asks.
    /// </summary>
    [Theory]
    [InlineData(409600L, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(614400L, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(614400L, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    public void A_large_update_off_wifi_asks_first_and_a_small_one_or_one_on_wifi_starts_at_once(long size, NetworkReachability net, bool asks)
    {
        // The reachability is set before CheckedUpdate, which decides by it whether to ask.
        Application.OverrideInternetReachability(net);
        Panel();
        _w.flow.CheckedUpdate(true, size);
        _w.Frames();
        Assert.Equal(asks, GameVersionBehaviour.s_goConfirmPanel is not null);
        // While the question is open no download has started; without a question exactly one has.
        Assert.Equal(asks ? 0 : 1, _w.downloadsStarted);
        if (!asks) return;
        var d = GameVersionBehaviour.s_goConfirmPanel!;
        Assert.Equal("游戏有最新资源需要更新,点击确定更新\n文件更新大小:0.59M", ScreenWorld.Label(d, "trsContent/txt_label").text);
        Assert.Equal("建议在wifi环境下更新", ScreenWorld.Label(d, "trsContent/txt_label2").text);
        Assert.Equal(GameVersionBehaviour.alertDepth, d.GetComponent<UIPanel>()!.depth);
        // OK both starts the waiting download and empties the slot, and it must not be counted as
        // a quit.
        _w.Click(d, "trsContent/btn_ok");
        Assert.Equal(1, _w.downloadsStarted);
        Assert.Null(GameVersionBehaviour.s_goConfirmPanel);
        Assert.Equal(0, _w.quits);
    }

    [Fact]
    public void Cancelling_the_update_question_quits()
    {
        Application.OverrideInternetReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        Panel();
        // 2 MB on a carrier network is large enough to bring up the question, so there is a cancel
        // button to click.
        _w.flow.CheckedUpdate(true, 2 * 1048576);
        _w.Frames();
        _w.Click(GameVersionBehaviour.s_goConfirmPanel!, "trsContent/btn_cancel");
        Assert.Equal((1, 0), (_w.quits, _w.downloadsStarted));
    }

    [Fact]
    public void An_error_opens_one_dialog_a_second_error_only_logs_and_ok_closes_it()
    {
        using var log = new ShellLogCapture();
        Panel();
        var g = _w.flow;
        // The message holds the address and the cause, but the dialog shows the fixed text that
        // belongs to ErrorType.net.
        g.OnError(ErrorType.net, "http://127.0.0.1:1/versionInfo.txt::refused");
        _w.Frames();
        var d = GameVersionBehaviour.s_goAlertPanel!;
        Assert.NotNull(d);
        Assert.Equal("网络连接失败，请您连接上网络后再继续进行当前操作！", ScreenWorld.Label(d, "trsContent/txt_label").text);
        Assert.Equal("提示", ScreenWorld.Label(d, "trsContent/txt_title").text);

        // inError is still set from the first error, so this one leaves the open dialog and its
        // text alone and goes to the log only.
        g.OnError(ErrorType.io, "disk full");
        _w.Frames();
        Assert.Same(d, GameVersionBehaviour.s_goAlertPanel);
        Assert.Equal("网络连接失败，请您连接上网络后再继续进行当前操作！", ScreenWorld.Label(d, "trsContent/txt_label").text);
        Assert.Contains("GameVersionBehaviour.error:disk full, inError:True", log.Text);
        Assert.Single(log.Lines, l => l.Contains("游戏发生错误:"));

        // OK clears inError as well as closing the dialog. Without that, later errors would go on
        // being logged without a dialog.
        _w.Click(d, "trsContent/btn_ok");
        Assert.False(g.inError);
        Assert.Null(GameVersionBehaviour.s_goAlertPanel);
        Assert.True(d.IsDestroyed);
        // Acknowledged, the next error is shown again, now with the file message.
        g.OnError(ErrorType.io, "disk full");
        _w.Frames();
        Assert.StartsWith("文件加载失败", ScreenWorld.Label(GameVersionBehaviour.s_goAlertPanel!, "trsContent/txt_label").text);
    }

    [Fact]
    public void A_reused_dialog_takes_new_texts_and_every_call_adds_its_handler()
    {
        int a = 0, b = 0;
        var g = _w.flow;
        // Passing false as the fourth argument puts the dialog at alertDepth2; the second call
        // leaves it out and gets alertDepth.
        g.Alert("一", "first", () => a++, false, "好");
        var d = GameVersionBehaviour.s_goAlertPanel!;
        Assert.Equal(GameVersionBehaviour.alertDepth2, d.GetComponent<UIPanel>()!.depth);
        Assert.Equal("好", ScreenWorld.Label(d, "trsContent/btn_ok/txtOk").text);
        // The open dialog is reused: title, text and depth are replaced, but the first call's
        // handler stays attached.
        g.Alert("二", "second", () => b++);
        Assert.Same(d, GameVersionBehaviour.s_goAlertPanel);
        Assert.Equal(("二", "second"), (ScreenWorld.Label(d, "trsContent/txt_title").text, ScreenWorld.Label(d, "trsContent/txt_label").text));
        Assert.Equal(GameVersionBehaviour.alertDepth, d.GetComponent<UIPanel>()!.depth);
        _w.Frames();
        // One click therefore runs both handlers, once each.
        _w.Click(d, "trsContent/btn_ok");
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void The_language_panel_shows_the_floor_of_its_percent_and_stops_at_one()
    {
        var go = ResourceManager.Get("MAIN", "UI_DownloadLanguagePanel", _w.root.transform)!;
        var p = go.GetComponent<GameLanguageLoadingPanel>()!;
        // The text is cut, not rounded: 45.67 becomes 45% where rounding would give 46%. The bar
        // keeps the exact 0.4567.
        p.SetProgressValue(0.4567f);
        Assert.Equal(("45%", 0.4567f), (p.txtProgress!.text, p.progress!.value));
        p.SetProgressValue(1.5f);
        Assert.Equal(("100%", 1f), (p.txtProgress.text, p.progress.value));
        p.SetLoading("正在下载语言包");
        Assert.Equal("正在下载语言包", p.stateDes!.text);

        var g = _w.flow;
        g.OnUpdateState(UpdateState.loadLanguage);
        // The total of 600 KB selects M for both numbers: 307200 / 1048576 is 0.29 and 614400 /
        // 1048576 is 0.59.
        g.SetLoadingTotal(614400);
        Assert.Equal("正在下载语言包(0.29/0.59M)", g.LanguageProgressText(307200, 614400));
    }

    [Fact]
    public void The_exit_question_quits_on_ok_and_closes_on_cancel()
    {
        int exits = 0, closed = 0;
        // A counter stands in for the exit hook, so that OK can be clicked without ending the test
        // process.
        GameExitTipsDialog.onExitNow = () => exits++;
        GameExitTipsDialog.onClosed = () => closed++;
        try
        {
            var go = ResourceManager.Get("MAIN", "UI_GameExitTipsDialog", _w.root.transform)!;
            _w.Frames();
            var d = go.GetComponent<GameExitTipsDialog>()!;
            Assert.Equal(("提示", "确定是否退出游戏？"), (d.txtTitle!.text, d.txtContent!.text));
            Assert.Equal(("确定", "取消"), (ScreenWorld.Label(go, "trsContent/btn_ok/txtOk").text, ScreenWorld.Label(go, "trsContent/btn_cancel/txtCancle").text));
            _w.Click(go, "trsContent/btn_ok");
            // OK only calls the exit hook. The dialog stays, which is why cancel can still be
            // clicked on the same object.
            Assert.Equal((1, 0), (exits, closed));
            _w.Click(go, "trsContent/btn_cancel");
            Assert.True(go.IsDestroyed);
            Assert.Equal((1, 1), (exits, closed));
        }
        finally
        {
            // Both hooks are static, so they go back to their usual values even when an assertion
            // fails.
            GameExitTipsDialog.onExitNow = Application.Quit;
            GameExitTipsDialog.onClosed = null;
        }
    }

    [Fact]
    public void Screens_go_under_the_scenes_2d_ui_layer_and_under_the_ui_root_while_there_is_none()
    {
        var g = _w.flow;
        // This panel is made before sceneUILayer is set, so it shows the fallback parent, the UI
        // root.
        Assert.Same(_w.root.transform, Panel().transform.parent);
        var layer = new GameObject("UILayer2D") { layer = UIRoot.UILayer };
        layer.transform.SetParent(_w.root.transform, false);
        // From here on the flow can ask for a layer. No alert is open yet, so the next call builds
        // a new one and has to choose its parent.
        g.sceneUILayer = () => layer.transform;
        g.Alert("t", "m");
        Assert.Same(layer.transform, GameVersionBehaviour.s_goAlertPanel!.transform.parent);
    }

    [Fact]
    public void A_language_change_asks_through_the_update_dialogs_and_ok_fetches_the_pack_then_says_to_log_in_again()
    {
        var lm = Lanternfolk.Shell.Text.LocalizationManager.instance;
        // Chinese is set first as the known starting language; the change to French is what raises
        // the question.
        lm.GameLanguage = SystemLanguage.Chinese;
        lm.GameLanguage = SystemLanguage.French;
        _w.Frames();
        var d = GameVersionBehaviour.s_goConfirmPanel!;
        Assert.NotNull(d);
        Assert.StartsWith("语言包资源需要更新(", ScreenWorld.Label(d, "trsContent/txt_label").text);
        Assert.Equal("建议在wifi环境下更新", ScreenWorld.Label(d, "trsContent/txt_label2").text);
        Assert.Equal(GameVersionBehaviour.alertDepth2, d.GetComponent<UIPanel>()!.depth);
        // Cancel takes the language back to the one before the change, so setting French again
        // below counts as a new change and asks again.
        _w.Click(d, "trsContent/btn_cancel");
        Assert.Equal(SystemLanguage.Chinese, lm.GameLanguage);

        lm.GameLanguage = SystemLanguage.French;
        _w.Frames();
        _w.Click(GameVersionBehaviour.s_goConfirmPanel!, "trsContent/btn_ok");
        // Nothing of the pack is listed here, so the fetch completes at once: its panel is gone
        // again and the restart notice is up, over the game's depth.
        Assert.Null(_w.flow.loadLanguagePanel);
        var notice = GameVersionBehaviour.s_goAlertPanel!;
        Assert.NotNull(notice);
        Assert.Equal("语言切换成功，请重新登入游戏！", ScreenWorld.Label(notice, "trsContent/txt_label").text);
        Assert.Equal(GameVersionBehaviour.alertDepth2, notice.GetComponent<UIPanel>()!.depth);
        // After OK the new language stays in place while the notice asks for a new login.
        Assert.Equal(SystemLanguage.French, lm.GameLanguage);
    }

    /// <summary>
    /// Rows with http or https pass. Being an absolute address is not enough: on Unix .NET reads a
    /// rooted path such as /usr/bin/xterm as an absolute file address, and file and javascript have
    /// schemes of their own. A host without a scheme and an empty text are refused too.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/app?id=1", true)]
    [InlineData("http://127.0.0.1/lanternfolk.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("store.example.com/app", false)]
    [InlineData("", false)]
    public void Only_web_addresses_go_to_the_browser(string url, bool opened) =>
        Assert.Equal(opened, SystemBrowser.IsWebAddress(url));
}
