namespace Lanternfolk.App;

/// <summary>
/// The splash images, drawn at start-up so the program ships no image files for them: a night
/// sky with a glowing lantern, then the same lantern at dawn.
/// </summary>
public static class SplashImages
{
    public const int Width = 640, Height = 360;

    public static Texture2D Night() => Draw(new Color(0.03f, 0.04f, 0.12f), new Color(0.10f, 0.12f, 0.30f), new Color(1f, 0.72f, 0.25f));

    public static Texture2D Dawn() => Draw(new Color(0.35f, 0.18f, 0.28f), new Color(0.95f, 0.62f, 0.40f), new Color(1f, 0.92f, 0.60f));

    private static Texture2D Draw(Color top, Color bottom, Color glow)
    {
        var tex = new Texture2D(Width, Height) { name = "splash" };
        var px = new Color32[Width * Height];
        float cx = Width * 0.5f, cy = Height * 0.45f;
        for (int y = 0; y < Height; y++)
        {
            Color row = Color.Lerp(top, bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                float dx = (x - cx) / 60f, dy = (y - cy) / 80f;
                float d2 = dx * dx + dy * dy;
                // A soft halo around a bright lantern body.
                float halo = MathF.Exp(-d2 * 0.6f) * 0.8f;
                float body = d2 < 1f ? 1f : 0f;
                Color c = Color.Lerp(row, glow, MathF.Max(halo, body * 0.95f));
                // The lantern's frame: two dark bars across the body.
                if (body > 0f && (MathF.Abs(y - (cy - 40f)) < 3f || MathF.Abs(y - (cy + 40f)) < 3f))
                    c = new Color(0.15f, 0.08f, 0.04f);
                px[y * Width + x] = c.ToColor32();
            }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
