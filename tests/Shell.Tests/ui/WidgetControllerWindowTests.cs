/*
 * Runs the same three widget controllers in one real window, with pointer events sent by an
 * external process. Px turns UI points into window pixels, MoveTo sends the pointer there and
 * steps the host, and Pointer runs the command and fails the test if it can't. The single test
 * builds the scene, lets the boards settle, scratches the card, drags the item and only then takes
 * one screenshot. All pixel checks read that picture, so the scene's parts are placed where they
 * don't overlap.
 */
using System.Diagnostics;
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.Rendering.Raylib;
using Lanternfolk.Engine.Tests;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;
using StbImageSharp;

namespace Lanternfolk.Shell.Tests.UI;

/// <summary>
/// The scratch card, a drag between two lists and distance-scaled name boards in a real window
/// (Raylib under a private Xvfb), the pointer moved and pressed through the X server with xdotool.
/// Set LF_KEEP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class WidgetControllerWindowTests
{
    private const int W = 480, H = 320;

    /// <summary>
    /// Waits for the command to end, so the event has been sent before the caller steps the host.
    /// An exit code other than 0 fails the test with the command's own error text.
    /// </summary>
    private static void Pointer(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        // Each argument is added separately, so none needs quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Exception e) { throw new InvalidOperationException("xdotool is needed to move the pointer in window tests (apt-get install xdotool): " + e.Message); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>Window pixel (top-left origin) of a UI point; one UI unit is one pixel, the origin at the centre.</summary>
    private static (int x, int y) Px(float x, float y) => ((int)(W / 2f + x), (int)(H / 2f - y));

    /// <summary>
    /// The two frames after the move give the host time to pick up the event before the next one is
    /// sent.
    /// </summary>
    private static void MoveTo(EngineHost host, float x, float y)
    {
        var (px, py) = Px(x, y);
        // The display and the window are both W × H, so window pixels serve as screen coordinates:
        // (-120, 80) becomes (120, 80).
        Pointer("mousemove", px.ToString(), py.ToString());
        host.Step(1f / 60f, 2);
    }

    private static UIAtlas Solid(string name, Color c)
    {
        // The texture is refilled after the atlas is built, so the sprite has one even colour and
        // a pixel check doesn't depend on where it samples.
        var atlas = UiFixture.SymbolAtlas(name);
        atlas.texture!.Fill(c);
        return atlas;
    }

    private static UISprite Box(Transform parent, string name, UIAtlas atlas, float x, float y, int w, int h, int depth)
    {
        var s = UiFixture.Child(parent, name).AddComponent<UISprite>();
        s.atlas = atlas;
        // Takes the first sprite of the atlas, which therefore must not be empty.
        s.spriteName = atlas.spriteList[0].name;
        s.SetDimensions(w, h);
        s.depth = depth;
        s.transform.localPosition = new Vector3(x, y, 0f);
        return s;
    }

    [Fact]
    public void The_pointer_scratches_a_card_and_drags_an_item_to_the_other_list_beside_distance_scaled_name_boards()
    {
        string? keep = Environment.GetEnvironmentVariable("LF_KEEP_SCREENSHOTS");
        string dir = keep ?? Path.Combine(Path.GetTempPath(), "lf-widget-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The display has to run before the backend opens a window on it. Being declared first it
        // is also disposed last, after the host has closed.
        using var display = XvfbDisplay.Start(W, H);
        using var host = new EngineHost(new RaylibBackend(), new EngineHostOptions { render = new RenderSettings(W, H, "widgets") });
        try
        {
            var root = UIRoot.Create(W, H);
            var cam = root.transform.Find("Camera")!.GetComponent<Camera>()!;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.1f, 0.12f, 0.2f);
            var panel = UiFixture.Child(root.transform, "screen").AddComponent<UIPanel>();

            // Scratch card, top left.
            Box(panel.transform, "prize", Solid("gold", new Color(1f, 0.8f, 0.1f)), -120, 80, 200, 100, 0);
            var foil = new Texture2D(100, 50) { name = "foil", filterMode = FilterMode.Point };
            foil.Fill(new Color(0.6f, 0.6f, 0.65f));
            var card = UiFixture.Child(panel.transform, "card").AddComponent<UITexture>();
            card.mainTexture = foil;
            card.SetDimensions(200, 100);
            // Depth 1 puts the foil over the prize, which has the same place and size at depth 0.
            card.depth = 1;
            card.transform.localPosition = new Vector3(-120, 80, 0);
            UIWidget.AddWidgetCollider(card.gameObject);
            var guaKa = card.gameObject.AddComponent<UIGuaKa>();

            // Two lists, right.
            var frame = Solid("frame", new Color(0.25f, 0.3f, 0.4f));
            var listA = Box(panel.transform, "listA", frame, 70, 40, 90, 200, 0);
            var listB = Box(panel.transform, "listB", frame, 180, 40, 90, 200, 0);
            foreach (var l in new[] { listA, listB })
            {
                UIWidget.AddWidgetCollider(l.gameObject);
                l.gameObject.AddComponent<UIDragDropContainer>();
            }
            // Local (0, 60) in list A, whose centre is (70, 40), puts the item at (70, 100), where
            // the drag below begins.
            var item = Box(listA.transform, "sword", Solid("red", new Color(0.9f, 0.15f, 0.15f)), 0, 60, 70, 36, 2);
            UIWidget.AddWidgetCollider(item.gameObject);
            var dropped = new List<string>();
            // Collects the name of the list dropped on, or "none" if there is no list.
            item.gameObject.AddComponent<UIDragDropListener>().onDragDrop = s => dropped.Add(s?.name ?? "none");

            // Name boards along the bottom, for characters at 10, 31 and 60 units.
            var eye = new GameObject("eye").transform;
            var colours = new[] { new Color(0.2f, 0.8f, 0.3f), new Color(0.9f, 0.6f, 0.1f), new Color(0.3f, 0.5f, 1f) };
            float[] distances = { 10f, 31f, 60f };
            // Nothing moves the eye from the origin, so a role's z is its distance; the boards
            // stand at x = -180, -90 and 0.
            for (int i = 0; i < 3; i++)
            {
                var role = new GameObject("role" + i).transform;
                role.position = new Vector3(0f, 0f, distances[i]);
                var board = UiFixture.Child(panel.transform, "board" + i);
                board.transform.localPosition = new Vector3(-180 + i * 90, -110, 0);
                var plate = Box(board.transform, "plate", Solid("c" + i, colours[i]), 0, 0, 80, 30, 0);
                var ctr = board.AddComponent<UIRoleNameDepthCtr>();
                ctr.uiSprites = [new UISpriteInfo { uiSprite = plate }];
                ctr.SetCamera(eye);
                ctr.SetRole(role);
            }
            // Half a second of frames lets the boards take their scale before the pointer work
            // begins.
            host.Step(1f / 60f, 30);

            // A stroke across the card.
            MoveTo(host, -200, 80);
            Pointer("mousedown", "1");
            host.Step(1f / 60f, 2);
            // The card spans -220 to -20 in x, so the stroke from -200 to -40 stays on it, in
            // steps of 10.
            for (int i = 1; i <= 16; i++) MoveTo(host, -200 + 160f * i / 16, 80);
            Pointer("mouseup", "1");
            host.Step(1f / 60f, 2);

            // A drag from list A to list B.
            MoveTo(host, 70, 100);
            Pointer("mousedown", "1");
            host.Step(1f / 60f, 2);
            // Eight steps lead from (70, 100) to (180, 20), a point inside list B, which spans 135
            // to 225 in x.
            for (int i = 1; i <= 8; i++) MoveTo(host, 70 + 110f * i / 8, 100 - 80f * i / 8);
            Pointer("mouseup", "1");
            host.Step(1f / 60f, 3);

            string path = Path.Combine(dir, "widgets.png");
            ScreenCapture.CaptureScreenshot(path);
            // The capture is only requested above; the picture is written during a frame, so one
            // has to pass before the result is checked.
            host.Step(1f / 60f);
            Assert.True(ScreenCapture.lastScreenshotWritten, "no screenshot written to " + path);
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int r, int g, int b) At(float x, float y)
            {
                var (px, py) = Px(x, y);
                // Four bytes a pixel, rows from the top: pixel (120, 80) in a picture 480 wide
                // starts at (80 × 480 + 120) × 4 = 154080.
                int k = (py * img.Width + px) * 4;
                return (img.Data[k], img.Data[k + 1], img.Data[k + 2]);
            }

            // Gold has a blue of about 26 and the foil about 166, so blue shows which of them is
            // on top.
            var open = At(-120, 80);
            Assert.True(open.r > 220 && open.b < 90, $"card scratched open along the stroke: {open} ({path})");
            // 40 above the stroke but still 10 inside the card's upper edge at 130.
            var covered = At(-120, 120);
            Assert.True(covered.b > 130, $"card still covered above the stroke: {covered} ({path})");
            Assert.True(guaKa.GetProgress() > 10, "progress " + guaKa.GetProgress());

            Assert.Equal(["listB"], dropped);
            Assert.Same(listB.transform, item.transform.parent);
            var moved = At(180, 20);
            Assert.True(moved.r > 200 && moved.g < 90, $"item shown in list B: {moved} ({path})");

            // At full size the plate reaches 40 from its centre, so 35 is still on it. The far
            // one, at a fifth, reaches only 8, so 12 must show the dark background.
            var near = At(-180 + 35, -110);
            var farEdge = At(0 + 12, -110);
            Assert.True(near.g > 150, $"near board at full width: {near} ({path})");
            Assert.True(farEdge.b < 120, $"far board shrunk to a fifth: {farEdge} ({path})");
        }
        finally
        {
            UICamera.ClearGlobalHooks();
            // Only a folder made for this run is removed; one named by the environment variable
            // stays, with its picture.
            if (keep is null) Directory.Delete(dir, true);
        }
    }
}
