/*
 * Draws a chat label with a symbol and a clipped, scrolled list into an image, then checks single
 * pixels against the expected layout. The fixture is made inside the test with rasterizing on, so
 * there is a canvas to read. Px turns UI positions into pixels, and the colours of background,
 * item box and symbol lie far enough apart for simple thresholds to tell them from each other.
 */
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class UIListScreenshotTests
{
    /// <summary>Screen pixel (top-left origin) of a UI point: one unit is one pixel, the origin at the centre.</summary>
    private static (int x, int y) Px(float x, float y) => ((int)(UiFixture.W / 2f + x), (int)(UiFixture.H / 2f - y));

    private static bool IsSymbolColour(Color32 c) => c.r > 230 && c.g is > 180 and < 230 && c.b < 60;

    [Fact]
    public void A_symbol_label_over_a_scrolled_list_draws_its_sprite_on_the_filler_and_the_items_inside_the_clip()
    {
        using var fx = new UiFixture(rasterize: true);
        var cam = fx.Root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Blue is 0.2 here, about 51 of 255, while the item box has 0.9, about 230; the blue
        // limits of 80 and 150 below separate them.
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.2f);

        // A chat line at the top with one symbol.
        var chat = fx.Panel("chat");
        chat.depth = 2;
        var label = fx.Label(chat.transform, "hello #012# world", 300, 16);
        label.transform.localPosition = new Vector3(-150, 115, 0);
        var symbols = label.gameObject.AddComponent<WidgetSymbolLabel>();
        symbols.atlas = UiFixture.SymbolAtlas("12_0000");
        Assert.True(symbols.UpdateLabel(null));

        // A list clipped to 220 × 150 in the middle, scrolled down by one row.
        var view = UiFixture.Child(fx.Root.transform, "list");
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 220, 150);
        view.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        var list = view.AddComponent<UIScrollViewEx>();
        list._gridSize = new Vector2(0, 2);
        list._itemSize = new Vector2(100, 50);
        list._spaceSize = new Vector2(10, 10);
        var box = UiFixture.SymbolAtlas("box");
        box.texture!.Fill(new Color(0.3f, 0.6f, 0.9f));
        var template = UiFixture.Child(fx.Root.transform, "item");
        // The template is an object in the scene itself, so it is parked far down, away from the
        // pixels checked below.
        template.transform.localPosition = new Vector3(0, -2000, 0);
        var bg = template.AddComponent<UISprite>();
        bg.atlas = box;
        bg.spriteName = "box";
        bg.SetDimensions(100, 50);
        var text = fx.Label(template.transform, "", 90, 14);
        text.pivot = UIWidget.Pivot.Center;
        text.transform.localPosition = Vector3.zero;
        text.depth = 1;
        list.SetData(template, 30, 8, (item, d, k) => item.GetComponentInChildren<UILabel>()!.text = "Item " + d);
        fx.Frame(6);
        // One row is 50 high plus a gap of 10, so 60 scrolls by exactly one row, which in two
        // columns makes data 2 the first item.
        view.GetComponent<UIScrollView>()!.MoveRelative(new Vector3(0, 60, 0));
        fx.Frame(2);

        string path = Path.Combine(Path.GetTempPath(), "lf-symbol-list-" + Guid.NewGuid().ToString("N") + ".png");
        // Written before the pixel checks, so the path in a failure message leads to a real
        // picture.
        File.WriteAllBytes(path, PngWriter.Encode(fx.Backend.canvas.ToRgba(), UiFixture.W, UiFixture.H));

        var canvas = fx.Backend.canvas;
        var sym = symbols.shownSymbols[0];
        // The symbol's position is relative to its label, so the label's is added; half the
        // sprite's size then moves from its lower left corner to its centre.
        Vector3 s = sym.trf!.localPosition + label.transform.localPosition;
        var (sx, sy) = Px(s.x + sym.sprite!.width / 2f, s.y + sym.sprite.height / 2f);
        Assert.True(IsSymbolColour(canvas.GetPixel(sx, sy)), $"symbol colour at {sx},{sy} ({path})");
        // The first item shown is data 2 (one row down), its box inside the clip; nothing of the list outside it.
        Assert.True(list.iCurrentItemIdx == 2, $"first {list.iCurrentItemIdx} at {view.transform.localPosition} items {list.itemList.Count} root {list.tItemRoot!.localPosition} p0 {list.itemList[0].localPosition}");
        // Data 2 spans y 25..75, two rows of 60 above data 6, so y 50 is the middle of its box.
        var (ix, iy) = Px(-75, 50);
        Color32 inside = canvas.GetPixel(ix, iy);
        Assert.True(inside.b > 150 && inside.r < 120, $"item box at {ix},{iy} ({path})");
        // Data 6 spans y -95..-45 on screen: its part below the clip at -75 is not drawn.
        var (ex, ey) = Px(-75, -60);
        Color32 edge = canvas.GetPixel(ex, ey);
        Assert.True(edge.b > 150 && edge.r < 120, $"item box at {ex},{ey} ({path})");
        // Still within data 6, which reaches down to -95, but past the clip edge, so the
        // background must show.
        var (ox, oy) = Px(-75, -85);
        Color32 outside = canvas.GetPixel(ox, oy);
        Assert.True(outside.b < 80, $"nothing drawn below the clip at {ox},{oy} ({path})");
    }
}
