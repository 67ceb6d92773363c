using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>
/// The screenshot fixture: a sliced frame, a soft-clipped scroll list of sliced rows scrolled part
/// way, a progress bar at 60 %, a pie-filled icon at 70 % and a turned sprite, on a 320 × 240 UI.
/// </summary>
public static class UIFixtureScreen
{
    /// <summary>A 32 × 32 atlas: "frame" (dark edge 6 px, light centre), "row" (16 × 16, 3 px edge), "fill" (8 × 8 green).</summary>
    public static UIAtlas MakeAtlas()
    {
        var tex = new Texture2D(32, 48) { name = "fixture", filterMode = FilterMode.Point };
        var edge = new Color(0.15f, 0.2f, 0.35f);
        var centre = new Color(0.85f, 0.8f, 0.6f);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 32; x++)
            {
                // Rows from the top: 0..31 frame, 32..47 row (x < 16) and fill (x >= 16, top 8).
                int top = 47 - y;
                Color c;
                if (top < 32) c = x < 6 || x >= 26 || top < 6 || top >= 26 ? edge : centre;
                else if (x < 16) c = x < 3 || x >= 13 || top < 35 || top >= 45 ? new Color(0.9f, 0.3f, 0.2f) : new Color(1f, 1f, 1f);
                else c = top < 40 && x < 24 ? new Color(0.2f, 0.85f, 0.3f) : Color.clear;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.texture = tex;
        var frame = new UISpriteData { name = "frame" };
        frame.SetRect(0, 0, 32, 32);
        frame.SetBorder(6, 6, 6, 6);
        atlas.AddSprite(frame);
        var row = new UISpriteData { name = "row" };
        row.SetRect(0, 32, 16, 16);
        row.SetBorder(3, 3, 3, 3);
        atlas.AddSprite(row);
        var fill = new UISpriteData { name = "fill" };
        fill.SetRect(16, 32, 8, 8);
        atlas.AddSprite(fill);
        return atlas;
    }

    public static void Build(UIRoot root)
    {
        var atlas = MakeAtlas();
        var main = UIScreen.Child(root.transform, "main").AddComponent<UIPanel>();
        var frame = UIScreen.Sprite(main.transform, "frame", atlas, "frame", 0, 0, 300, 220, depth: 0);
        frame.type = UIBasicSprite.Type.Sliced;

        var listGo = UIScreen.Child(main.transform, "list");
        listGo.transform.localPosition = new Vector3(0, 20, 0);
        var list = listGo.AddComponent<UIPanel>();
        list.depth = 1;
        list.clipping = UIDrawCall.Clipping.SoftClip;
        list.baseClipRegion = new Vector4(0, 0, 240, 130);
        list.clipSoftness = new Vector2(0, 16);
        var view = listGo.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        for (int i = 0; i < 6; i++)
        {
            var row = UIScreen.Sprite(listGo.transform, "row" + i, atlas, "row", 0, 45 - i * 36, 220, 30, depth: i);
            row.type = UIBasicSprite.Type.Sliced;
            row.color = i % 2 == 0 ? Color.white : new Color(0.7f, 0.85f, 1f);
        }
        view.ResetPosition();
        view.MoveRelative(new Vector3(0, 20, 0));

        var back = UIScreen.Sprite(main.transform, "barBack", atlas, "row", 0, -80, 240, 20, depth: 2);
        back.type = UIBasicSprite.Type.Sliced;
        back.color = new Color(0.3f, 0.3f, 0.3f);
        var fg = UIScreen.Sprite(main.transform, "barFill", atlas, "fill", 0, -80, 232, 12, depth: 3);
        fg.type = UIBasicSprite.Type.Filled;
        var bar = back.gameObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.backgroundWidget = back;
        bar.value = 0.6f;

        var pie = UIScreen.Sprite(main.transform, "pie", atlas, "fill", 132, 88, 18, 18, depth: 4);
        pie.type = UIBasicSprite.Type.Filled;
        pie.fillDirection = UIBasicSprite.FillDirection.Radial360;
        pie.fillAmount = 0.7f;
        var turned = UIScreen.Sprite(main.transform, "turned", atlas, "row", -132, 88, 20, 8, depth: 5);
        turned.transform.localRotation = Quaternion.Euler(0f, 0f, 30f);
    }
}
