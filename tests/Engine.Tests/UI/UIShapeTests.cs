using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIShapeTests : IDisposable
{
    private readonly UIScreen _s = new(rasterize: true);

    public UIShapeTests()
    {
        _s.camera.clearFlags = CameraClearFlags.SolidColor;
        _s.camera.backgroundColor = Color.black;
    }

    public void Dispose() => _s.Dispose();

    private bool Lit(float x, float y)
    {
        Vector2 p = UIScreen.Px(x, y);
        return _s.backend.canvas.GetPixel((int)p.x, (int)p.y).r > 128;
    }

    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Radial360, false, 0.25f, new[] { 20f, 20f }, new[] { -20f, 20f, 20f, -20f, -20f, -20f })]
    [InlineData(UIBasicSprite.FillDirection.Radial360, false, 0.5f, new[] { 20f, 20f, 20f, -20f }, new[] { -20f, 20f, -20f, -20f })]
    [InlineData(UIBasicSprite.FillDirection.Radial360, true, 0.25f, new[] { -20f, 20f }, new[] { 20f, 20f, 20f, -20f })]
    [InlineData(UIBasicSprite.FillDirection.Radial360, false, 0.625f, new[] { 20f, 20f, 20f, -20f, -20f, -20f, -5f, -25f }, new[] { -20f, 20f, -25f, -5f })]
    [InlineData(UIBasicSprite.FillDirection.Radial180, false, 0.5f, new[] { -20f, 5f, -10f, 20f }, new[] { 20f, 20f, 20f, 5f })]
    [InlineData(UIBasicSprite.FillDirection.Radial90, false, 0.5f, new[] { -25f, 20f, -20f, 0f }, new[] { 20f, -25f, 25f, -10f })]
    public void Radial_fills_show_the_pie_slice_of_the_fill_amount(UIBasicSprite.FillDirection dir, bool invert, float amount, float[] lit, float[] dark)
    {
        var panel = _s.Panel("p");
        var sp = UIScreen.Sprite(panel.transform, "pie", UIScreen.Atlas("w", Color.white), "quarter", 0, 0, 60, 60);
        sp.type = UIBasicSprite.Type.Filled;
        sp.fillDirection = dir;
        sp.invert = invert;
        sp.fillAmount = amount;
        _s.Frame();
        for (int i = 0; i < lit.Length; i += 2) Assert.True(Lit(lit[i], lit[i + 1]), $"expected lit at ({lit[i]}, {lit[i + 1]})");
        for (int i = 0; i < dark.Length; i += 2) Assert.False(Lit(dark[i], dark[i + 1]), $"expected dark at ({dark[i]}, {dark[i + 1]})");
        Assert.Single(panel.drawCalls);
    }

    [Fact]
    public void A_turned_widget_draws_turned()
    {
        var panel = _s.Panel("p");
        var bar = UIScreen.Sprite(panel.transform, "bar", UIScreen.Atlas("w", Color.white), "quarter", 0, 0, 80, 10);
        _s.Frame();
        Assert.True(Lit(30, 0));
        Assert.False(Lit(0, 30));
        bar.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        _s.Frame();
        Assert.False(Lit(30, 0));
        Assert.True(Lit(0, 30));
        Assert.True(Lit(0, -30));
        Assert.True(panel.drawCalls[0].GetQuad(0).hasCorners);
    }

    [Fact]
    public void A_mirrored_widget_shows_its_picture_flipped()
    {
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.white);     // left half white, right half black
        tex.SetPixel(1, 0, Color.black);
        tex.Apply();
        var panel = _s.Panel("p");
        var ut = UIScreen.Widget<UITexture>(panel.transform, "pic", 0, 0, 40, 20);
        ut.mainTexture = tex;
        _s.Frame();
        Assert.True(Lit(-10, 0));
        Assert.False(Lit(10, 0));
        ut.transform.localScale = new Vector3(-1f, 1f, 1f);
        _s.Frame();
        Assert.False(Lit(-10, 0));
        Assert.True(Lit(10, 0));
    }
}
