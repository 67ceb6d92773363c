/*
 * Taps the back key in a ScreenWorld and follows the exit dialog through opening, cancel and
 * confirm. The constructor clears PlatformChannel.current before a bridge exists, so the control
 * falls back to the base bridge and its dialog. Back taps Escape and steps frames, Dialogs lists
 * what is still alive, and Dispose restores the static hooks.
 */
using Lanternfolk.Engine;
using Lanternfolk.Shell.Sdk;
using Lanternfolk.Shell.Tests.Core;
using Lanternfolk.Shell.Tests.Update;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Sdk;

/// <summary>The back key and the content's exit dialog, with the shell's own services.</summary>
[Collection(GameStartCollection.Name)]
public sealed class ExitDialogTests : IDisposable
{
    private readonly PlatformChannel? _previousChannel = PlatformChannel.current;
    private readonly ScreenWorld _w;

    public ExitDialogTests()
    {
        PlatformChannel.current = null;
        _w = new ScreenWorld();
    }

    public void Dispose()
    {
        _w.Dispose();
        // The hooks are static and would outlive this test, so they are reset here.
        GameExitTipsDialog.onExitNow = Application.Quit;
        GameExitTipsDialog.onClosed = null;
        PlatformChannel.current = _previousChannel;
    }

    /// <summary>
    /// Destroyed dialogs are filtered out, so a cancelled one no longer counts.
    /// </summary>
    private GameExitTipsDialog[] Dialogs() =>
        Lanternfolk.Engine.Object.FindObjectsOfType<GameExitTipsDialog>().Where(d => !d.IsDestroyed).ToArray();

    private void Back()
    {
        _w.backend.input.Tap(KeyCode.Escape);
        _w.Frames(2);
    }

    [Fact]
    public void BackKeyOpensOneDialogCancelClosesItAndOkQuits()
    {
        var go = new GameObject("SdkControl");
        go.AddComponent<SDKTransitControl>();
        go.AddComponent<TickDriver>();
        _w.Frames();

        Back();
        var dialog = Assert.Single(Dialogs());
        Assert.Same(_w.root.transform, dialog.transform.parent);
        Assert.True(SDKTransitControl.showExitPanel);
        // A second press must neither stack a dialog nor close the open one.
        Back();
        Assert.Single(Dialogs());

        _w.Click(dialog.gameObject, "trsContent/btn_cancel");
        Assert.Empty(Dialogs());
        Assert.False(SDKTransitControl.showExitPanel);
        Assert.False(_w.host.quitRequested);

        Back();
        dialog = Assert.Single(Dialogs());
        _w.Click(dialog.gameObject, "trsContent/btn_ok");
        Assert.True(_w.host.quitRequested);
    }
}
