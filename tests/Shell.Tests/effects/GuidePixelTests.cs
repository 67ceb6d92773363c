/*
 * Draws one-colour pictures under a single panel, steps a frame, and compares canvas pixels with
 * calculated colours within a small tolerance. Pictures are placed from the screen centre with y
 * upwards, while At counts from the top-left corner with y downwards, so a centre at (x, y)
 * appears at pixel (32 + x, 32 - y). The first two tests go through CameraGuideMaskEffect and the
 * others through GuideWidgetUIMask, whose hole is also checked as values on its material.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>The guide's highlighting and hole mask as drawn on a 64 × 64 headless screen, read back pixel by pixel.</summary>
[Collection(EffectsCollection.Name)]
public sealed class GuidePixelTests : IDisposable
{
    /// <summary>
    /// Used for both the canvas and the interface, so one picture unit is one pixel.
    /// </summary>
    private const int Size = 64;
    /// <summary>
    /// Rasterizing must be on here, as At reads the drawn canvas.
    /// </summary>
    private readonly HeadlessBackend _backend = new(Size, Size, rasterize: true);
    private readonly EngineHost _host;
    private readonly UIRoot _root;
    private readonly UIPanel _panel;

    public GuidePixelTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(_backend);
        _root = UIRoot.Create(Size, Size);
        _panel = Child(_root.transform, "panel").AddComponent<UIPanel>();
    }

    /// <summary>
    /// The guide goes first, while the host and its objects still exist.
    /// </summary>
    public void Dispose()
    {
        CameraGuideMaskEffect.StopGuideMaskEffect();
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A picture filled with one colour, <paramref name="w"/> × <paramref name="h"/> pixels, centred at (x, y) from the screen centre.</summary>
    private UITexture Picture(string name, Color fill, int w, int h, int x = 0, int y = 0, int depth = 0)
    {
        // A solid texture, so stretching it to any size cannot change the sampled colour.
        var tex = new Texture2D(4, 4) { name = name };
        tex.Fill(fill);
        var pic = Child(_panel.transform, name).AddComponent<UITexture>();
        pic.mainTexture = tex;
        pic.SetDimensions(w, h);
        pic.depth = depth;
        pic.transform.localPosition = new Vector3(x, y, 0f);
        return pic;
    }

    /// <summary>The screen pixel at (x, y) counted from the top-left corner.</summary>
    private Color32 At(int x, int y) => _backend.canvas.GetPixel(x, y);

    /// <summary>
    /// Compares each colour channel on its own and leaves alpha out.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_screen_is_dimmed_outside_the_guide_target_and_undimmed_inside()
    {
        Picture("bg", Color.white, Size, Size);
        var button = Picture("button", new Color(1f, 0f, 0f, 1f), 16, 16, x: 8, y: 8, depth: 1);
        _host.Step(1f / 60f);
        Near(new Color32(255, 255, 255, 255), At(4, 4), 2, "background before the guide");
        Near(new Color32(255, 0, 0, 255), At(40, 24), 2, "button before the guide");

        CameraGuideMaskEffect.ApplyGuideMaskEffect([button.gameObject], true);
        _host.Step(1f / 60f);
        // Black laid over white at DimAlpha leaves 255 × (1 - DimAlpha) in each channel.
        byte dim = (byte)MathF.Round(255f * (1f - ScreenEffectShaders.DimAlpha));
        Near(new Color32(dim, dim, dim, 255), At(4, 4), 3, "background around the target");
        Near(new Color32(dim, dim, dim, 255), At(60, 60), 3, "other corner");
        // The button (screen pixels 32..48 across, 16..32 down) shows at full strength over the dim.
        Near(new Color32(255, 0, 0, 255), At(40, 24), 2, "the target");
        // One pixel inside the button's top-left corner at (32, 16), so a highlight shifted or
        // shrunk by a few pixels is noticed.
        Near(new Color32(255, 0, 0, 255), At(33, 17), 2, "the target's corner");

        CameraGuideMaskEffect.StopGuideMaskEffect();
        _host.Step(1f / 60f);
        Near(new Color32(255, 255, 255, 255), At(4, 4), 2, "background after the guide");
        Near(new Color32(255, 0, 0, 255), At(40, 24), 2, "button after the guide");
    }

    [Fact]
    public void The_transparent_guide_leaves_the_picture_as_it_is()
    {
        Picture("bg", Color.white, Size, Size);
        var button = Picture("button", new Color(1f, 0f, 0f, 1f), 16, 16, depth: 1);
        // An alpha of 0.05 is under the 0.1 limit and picks the transparent shader: the guide is
        // on, but nothing gets darker.
        CameraGuideMaskEffect.ApplyGuideMaskEffect([button.gameObject], true, 0.05f);
        _host.Step(1f / 60f);
        Near(new Color32(255, 255, 255, 255), At(4, 4), 2, "background");
        Near(new Color32(255, 0, 0, 255), At(32, 32), 2, "target");
    }

    [Fact]
    public void The_mask_picture_leaves_a_hole_where_the_scripts_put_it()
    {
        Picture("bg", Color.white, Size, Size);
        // Covers the whole screen above the background, so the background shows undimmed only
        // through the hole.
        var mask = Picture("mask", new Color(1f, 1f, 1f, 1f), Size, Size, depth: 5);
        // Black at 0.8 leaves a fifth of the white outside the hole: 255 × 0.2 = 51.
        mask.color = new Color(0f, 0f, 0f, 0.8f);
        mask.material = new Material(ScreenEffectShaders.Find(ScreenEffectShaders.GuideHoleMask)!);
        var ui = mask.gameObject.AddComponent<GuideWidgetUIMask>();
        // One world unit of this interface is 32 pixels: the hole is 16 × 16 pixels, its centre 16
        // pixels right of and 8 pixels above the screen centre, a hard edge.
        ui.SetClipRect(0.25f, 0.5f, 25f, -25f, 50f, 50f, 0, 0f);
        // The offsets are hundredths of a unit: the centre is (0.25 + 0.25, 0.5 - 0.25) = (0.5,
        // 0.25) units, which is pixel (48, 24). The hole spans 40 to 56 across and 16 to 32 down,
        // and the samples lie on both sides of its edges.
        _host.Step(1f / 60f);
        byte dim = (byte)MathF.Round(255f * 0.2f);
        Near(new Color32(255, 255, 255, 255), At(48, 24), 3, "hole centre");
        Near(new Color32(255, 255, 255, 255), At(41, 17), 3, "inside the hole's corner");
        Near(new Color32(dim, dim, dim, 255), At(38, 24), 3, "left of the hole");
        Near(new Color32(dim, dim, dim, 255), At(48, 34), 3, "below the hole");
        Near(new Color32(dim, dim, dim, 255), At(4, 60), 3, "far corner");

        // A round hole of the same size leaves the square's corners dimmed.
        ui.SetClipRect(0.25f, 0.5f, 25f, -25f, 50f, 50f, 1, 0f);
        _host.Step(1f / 60f);
        Near(new Color32(255, 255, 255, 255), At(48, 24), 3, "round hole centre");
        // The circle has a radius of 8 pixels. This point is about 7 pixels away from the centre
        // in both directions, roughly 9 to 10 in all, so it lies outside.
        Near(new Color32(dim, dim, dim, 255), At(41, 17), 3, "outside the round hole, in the square's corner");
    }

    [Fact]
    public void SetClipRect_stores_the_hole_on_the_material_in_hundredths_and_drops_a_negative_range()
    {
        var mask = Picture("mask", Color.white, Size, Size);
        var mat = new Material(ScreenEffectShaders.Find(ScreenEffectShaders.GuideHoleMask)!);
        mask.material = mat;
        var ui = mask.gameObject.AddComponent<GuideWidgetUIMask>();
        // Centre x is 1 + 50 / 100 = 1.5, centre y is 2 - 100 / 100 = 1, and the sizes become 0.3
        // and 0.4. The negative range is raised to 0.
        ui.SetClipRect(1f, 2f, 50f, -100f, 30f, 40f, 1, -0.5f);
        Assert.Equal(new Vector4(1.5f, 1f, 0.3f, 0.4f), mat.GetVector("_ClipRect"));
        Assert.Equal(new Vector4(1.5f, 1f, 0.3f, 0.4f), ui.clipRect);
        Assert.Equal(1f, mat.GetFloat("_MaskType"));
        Assert.Equal(0f, mat.GetFloat("_VirtualRange"));
        Assert.Equal(0f, ui._virtualRange);
        // No frame has been stepped: the call writes to the material directly and leaves no update
        // waiting.
        Assert.False(ui._doUpdateRect);
        Assert.True(mask.gameObject.activeSelf);
    }

    [Fact]
    public void A_mask_without_a_material_changes_nothing_and_an_editor_mask_follows_every_change()
    {
        var plain = Picture("plain", Color.white, 8, 8);
        var tex = plain.mainTexture;
        var ui = plain.gameObject.AddComponent<GuideWidgetUIMask>();
        ui.SetClipRect(1f, 2f, 50f, -100f, 30f, 40f, 1, 0.2f);
        // With no material the call returns without storing anything, so the rectangle keeps its
        // starting value.
        Assert.Equal(new Vector4(0f, 0f, 0.1f, 0.1f), ui.clipRect);
        Assert.Same(tex, plain.mainTexture);

        var mask = Picture("mask", Color.white, 8, 8);
        var mat = new Material(ScreenEffectShaders.Find(ScreenEffectShaders.GuideHoleMask)!);
        mask.material = mat;
        var live = mask.gameObject.AddComponent<GuideWidgetUIMask>();
        // In this mode the component copies its fields to the material during the frame, so
        // setting pos is enough without SetClipRect. The 0.5 sizes below come from fields this
        // test leaves alone.
        live._isEditor = true;
        live.pos = new Vector2(3f, 4f);
        _host.Step(1f / 60f);
        Assert.Equal(new Vector4(3f, 4f, 0.5f, 0.5f), mat.GetVector("_ClipRect"));
    }
}
