using StbImageSharp;
using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel). Pixel coordinates follow the engine convention:
/// (0, 0) is the bottom-left pixel. Backends upload it when <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D : Object
{
    private Color32[] m_pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        this.width = width;
        this.height = height;
        m_pixels = new Color32[width * height];
    }

    /// <summary>A texture over another owner's pixel rows (top row first); the owner bumps <see cref="version"/> through <see cref="Apply"/>.</summary>
    internal Texture2D(int width, int height, Color32[] sharedTopDownPixels)
    {
        this.width = width;
        this.height = height;
        m_pixels = sharedTopDownPixels;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by every change, so backends know to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Rows from the top of the image down (as image files store them).</summary>
    internal Color32[] TopDownPixels => m_pixels;

    /// <summary>Replaces the image with a PNG, JPEG, BMP or TGA file's content; false (image unchanged) on bad data.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0) return false;
        // The header is checked before the decoder sizes its buffers from it.
        if (ImageLimits.Check(data) is { } why)
        {
            EngineLog.Warning("Texture2D.LoadImage: " + why);
            return false;
        }
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            EngineLog.Warning("Texture2D.LoadImage: " + e.Message);
            return false;
        }
        if (img is null || img.Width <= 0 || img.Height <= 0) return false;
        var px = new Color32[img.Width * img.Height];
        var d = img.Data;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(d[i * 4], d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3]);
        width = img.Width;
        height = img.Height;
        m_pixels = px;
        version++;
        return true;
    }

    /// <summary>Loads an image file; null with a logged reason when it is missing or unreadable.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) { EngineLog.Warning("Texture2D: cannot read '" + path + "': " + e.Message); return null; }
        var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
        if (!t.LoadImage(data)) { EngineLog.Warning("Texture2D: '" + path + "' is not a readable image"); return null; }
        return t;
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return m_pixels[(height - 1 - y) * width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        m_pixels[(height - 1 - y) * width + x] = c.ToColor32();
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var r = new Color32[m_pixels.Length];
        for (int y = 0; y < height; y++) Array.Copy(m_pixels, (height - 1 - y) * width, r, y * width, width);
        return r;
    }

    /// <summary>Sets all pixels, bottom row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != m_pixels.Length) throw new ArgumentException("Array size must match the texture size.", nameof(colors));
        for (int y = 0; y < height; y++) Array.Copy(colors, y * width, m_pixels, (height - 1 - y) * width, width);
    }

    public void Fill(Color c)
    {
        Array.Fill(m_pixels, c.ToColor32());
        version++;
    }

    /// <summary>Makes pixel changes visible to the backends.</summary>
    public void Apply() => version++;

    public byte[] EncodeToPNG()
    {
        var bytes = new byte[m_pixels.Length * 4];
        for (int i = 0; i < m_pixels.Length; i++)
        {
            var p = m_pixels[i];
            bytes[i * 4] = p.r; bytes[i * 4 + 1] = p.g; bytes[i * 4 + 2] = p.b; bytes[i * 4 + 3] = p.a;
        }
        return PngWriter.Encode(bytes, width, height);
    }
}
