/*
 * Drives widget controllers through simulated pointer input and judges the result by the colour of
 * drawn pixels. Screen creates a fixture that rasterises over a dark background; Solid and Box put
 * plain coloured sprites on it, with colours far enough apart for one channel to tell them apart.
 * Input is fed in small moves with a frame after each, as the controllers react while frames run.
 * Save then writes the picture, whose path goes into the failure messages, and At reads single
 * pixels in UI coordinates.
 */
using Lanternfolk.Engine.Rendering;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Shell.Tests.UI;

/// <summary>The scratch card, drag-and-drop between lists and name boards, driven by the pointer and drawn by the headless rasteriser.</summary>
[Collection(UiCollection.Name)]
public sealed class WidgetControllerScreenshotTests
{
    /// <summary>Pointer position (top-left origin, as the input reports it) of a UI point; one unit is one pixel.</summary>
    private static Vector2 Px(float x, float y) => new(UiFixture.W / 2f + x, UiFixture.H / 2f - y);

    /// <summary>
    /// The random part of the name keeps pictures of separate runs from overwriting each other.
    /// </summary>
    private static string Save(UiFixture fx, string what)
    {
        string path = Path.Combine(Path.GetTempPath(), "lf-" + what + "-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, PngWriter.Encode(fx.Backend.canvas.ToRgba(), UiFixture.W, UiFixture.H));
        return path;
    }

    /// <summary>
    /// Goes through Px, so callers give points with the origin at the centre and y upwards: (0, 40)
    /// reads pixel (160, 80).
    /// </summary>
    private static Color32 At(UiFixture fx, float x, float y)
    {
        var p = Px(x, y);
        return fx.Backend.canvas.GetPixel((int)p.x, (int)p.y);
    }

    /// <summary>
    /// Fills the whole texture after the atlas is built, so the sprite's rectangle shows one even
    /// colour wherever it is sampled.
    /// </summary>
    private static UIAtlas Solid(string name, Color c)
    {
        var atlas = UiFixture.SymbolAtlas(name);
        atlas.texture!.Fill(c);
        return atlas;
    }

    private static UISprite Box(Transform parent, string name, UIAtlas atlas, float x, float y, int w, int h, int depth)
    {
        var s = UiFixture.Child(parent, name).AddComponent<UISprite>();
        s.atlas = atlas;
        // Uses the atlas's first sprite, so the atlas must hold at least one; those from Solid
        // hold exactly one.
        s.spriteName = atlas.spriteList[0].name;
        s.SetDimensions(w, h);
        s.depth = depth;
        s.transform.localPosition = new Vector3(x, y, 0f);
        return s;
    }

    private static UiFixture Screen()
    {
        // Without rasterising there would be no drawn pixels for At and Save to read.
        var fx = new UiFixture(rasterize: true);
        var cam = fx.Root.transform.Find("Camera")!.gameObject.GetComponent<Camera>()!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.2f);
        return fx;
    }

    [Fact]
    public void A_pointer_stroke_scratches_the_card_open_along_its_path()
    {
        using var fx = Screen();
        var panel = fx.Panel("card");
        Box(panel.transform, "prize", Solid("gold", new Color(1f, 0.8f, 0.1f)), 0, 0, 200, 100, 0);
        var tex = new Texture2D(100, 50) { name = "foil", filterMode = FilterMode.Point };
        tex.Fill(new Color(0.6f, 0.6f, 0.65f));
        var card = UiFixture.Child(panel.transform, "foil").AddComponent<UITexture>();
        card.mainTexture = tex;
        card.SetDimensions(200, 100);
        // Above the prize at depth 0, so the foil hides it until it is scratched away.
        card.depth = 1;
        UIWidget.AddWidgetCollider(card.gameObject);
        var guaKa = card.gameObject.AddComponent<UIGuaKa>();
        fx.Frame(2);
        // Blue tells the layers apart: the foil has about 166 (0.65 × 255) and the gold prize
        // about 26.
        Assert.True(At(fx, -50, 0).b > 140, "covered before the stroke");

        var input = fx.Backend.input;
        Vector2 a = Px(-80, 0), b = Px(80, 0);
        // The pointer moves onto the card and a frame passes before the press, so that the press
        // lands on the card.
        input.MoveMouse(a.x, a.y);
        fx.Frame();
        input.MouseDown(0);
        fx.Frame();
        // Sixteen steps of 10 pixels, each with its own frame, make a stroke from -80 to 80
        // instead of a single jump.
        for (int i = 1; i <= 16; i++)
        {
            input.MoveMouse(a.x + (b.x - a.x) * i / 16, a.y);
            fx.Frame();
        }
        input.MouseUp(0);
        fx.Frame(2);
        string path = Save(fx, "scratch-card");

        // Along the stroke the prize shows through; above and below the brush the foil stays.
        foreach (float x in new[] { -40f, 0f, 40f })
        {
            Color32 open = At(fx, x, 0);
            Assert.True(open.r > 230 && open.b < 80, $"scratched at {x}: {open} ({path})");
        }
        // The card reaches from -50 to 50 in y, so 40 is still on the foil but well off the stroke
        // at 0.
        Color32 covered = At(fx, 0, 40);
        Assert.True(covered.b > 140, $"untouched foil at (0, 40): {covered} ({path})");
        Assert.InRange(guaKa.GetProgress(), 20, 60);
        // Scratching must work on a copy: the card shows another texture, and the centre texel of
        // the source, right under the stroke, is still opaque.
        Assert.NotSame(tex, card.mainTexture);
        Assert.Equal(255, tex.GetPixel32(50, 25).a);
    }

    [Fact]
    public void An_item_dragged_from_one_list_to_the_other_moves_there_and_reports_the_list()
    {
        using var fx = Screen();
        var panel = fx.Panel("lists");
        var frame = Solid("frame", new Color(0.25f, 0.3f, 0.4f));
        var listA = Box(panel.transform, "listA", frame, -80, 0, 120, 180, 0);
        var listB = Box(panel.transform, "listB", frame, 80, 0, 120, 180, 0);
        foreach (var l in new[] { listA, listB })
        {
            // Lists and item alike need a collider, or the pointer could neither grab the item nor
            // find the list below it.
            UIWidget.AddWidgetCollider(l.gameObject);
            l.gameObject.AddComponent<UIDragDropContainer>();
        }
        var item = Box(listA.transform, "sword", Solid("red", new Color(0.9f, 0.15f, 0.15f)), 0, 40, 80, 40, 2);
        UIWidget.AddWidgetCollider(item.gameObject);
        var listener = item.gameObject.AddComponent<UIDragDropListener>();
        var dropped = new List<string>();
        // A drop that ends on no container would be recorded as "none".
        listener.onDragDrop = s => dropped.Add(s?.name ?? "none");
        fx.Frame(2);

        var input = fx.Backend.input;
        // The item sits at (0, 40) inside list A, whose centre is (-80, 0), so it is grabbed at
        // its own centre (-80, 40). The target (80, -20) lies within list B, which spans 20 to 140
        // in x.
        Vector2 a = Px(-80, 40), b = Px(80, -20);
        input.MoveMouse(a.x, a.y);
        fx.Frame();
        input.MouseDown(0);
        fx.Frame();
        for (int i = 1; i <= 8; i++)
        {
            input.MoveMouse(a.x + (b.x - a.x) * i / 8, a.y + (b.y - a.y) * i / 8);
            fx.Frame();
        }
        input.MouseUp(0);
        fx.Frame(2);
        string path = Save(fx, "drag-drop-lists");

        // Comparing the whole list also proves that the drop was reported exactly once.
        Assert.Equal(["listB"], dropped);
        Assert.Same(listB.transform, item.transform.parent);
        Color32 there = At(fx, 80, -20), gone = At(fx, -80, 40);
        Assert.True(there.r > 200 && there.g < 80, $"item in list B: {there} ({path})");
        // The frame colour has a red of about 64 and the item about 230, so a low value means that
        // list A shows through again.
        Assert.True(gone.r < 120, $"list A's old slot is empty: {gone} ({path})");
    }

    [Fact]
    public void Name_boards_shrink_and_layer_by_distance()
    {
        using var fx = Screen();
        var names = fx.Panel("names");
        // Only the transform is used, for its position; it stays at the origin, so each role's z
        // is its distance.
        var camera = new GameObject("camera").transform;
        var colours = new[] { new Color(0.2f, 0.8f, 0.3f), new Color(0.9f, 0.6f, 0.1f), new Color(0.3f, 0.5f, 1f) };
        float[] distances = { 10f, 31f, 60f };
        var boards = new UIRoleNameDepthCtr[3];
        for (int i = 0; i < 3; i++)
        {
            var role = new GameObject("role" + i).transform;
            role.position = new Vector3(0f, 0f, distances[i]);
            var board = UiFixture.Child(names.transform, "board" + i);
            board.transform.localPosition = new Vector3(-100 + i * 100, 0, 0);
            var plate = Box(board.transform, "plate", Solid("c" + i, colours[i]), 0, 0, 80, 30, 0);
            var ctr = board.AddComponent<UIRoleNameDepthCtr>();
            ctr.uiSprites = [new UISpriteInfo { uiSprite = plate, defaultDepth = 0 }];
            ctr.SetCamera(camera);
            ctr.SetRole(role);
            boards[i] = ctr;
        }
        fx.Frame(30);    // past one refresh time of physics steps
        string path = Save(fx, "name-boards");

        // Distances 10, 31 and 60 give plates 80, 48 and 16 wide, so they reach 40, 24 and 8 from
        // their centres. The pixel checks below sit just inside or outside these edges.
        Assert.Equal([1f, 0.6f, 0.2f], boards.Select(b => MathF.Round(b.transform.localScale.x, 3)));
        // Full size: 80 wide, so 35 units right of the centre is still the plate; at 0.6 (48 wide) it is not.
        Assert.True(At(fx, -100 + 35, 0).g > 150, $"near board full width ({path})");
        Assert.True(At(fx, 0 + 22, 0).r > 200, $"mid board inside its 48 width ({path})");
        Assert.True(At(fx, 0 + 30, 0).r < 120, $"mid board shrunk ({path})");
        Assert.True(At(fx, 100 + 6, 0).b > 200, $"far board inside its 16 width ({path})");
        Assert.True(At(fx, 100 + 12, 0).b < 120, $"far board shrunk ({path})");
        // The nearer board must be drawn over the farther one, although both plates started at
        // depth 0.
        Assert.True(boards[0].uiSprites[0]!.uiSprite!.depth > boards[2].uiSprites[0]!.uiSprite!.depth);
    }
}
