using System.Text;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Lanternfolk.Engine.Text;

/// <summary>
/// One face of a TrueType/OpenType file (a single-font file or one face of a .ttc collection):
/// metrics and coverage bitmaps through stb_truetype. Main thread only.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo m_info;
    private readonly int m_ascent, m_descent, m_lineGap;
    private bool m_disposed;

    private FontFace(stbtt_fontinfo info, string source, int faceIndex)
    {
        m_info = info;
        this.source = source;
        this.faceIndex = faceIndex;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        m_ascent = a; m_descent = d; m_lineGap = g;
        familyName = ReadName(1) ?? "";
    }

    /// <summary>The file (or label) the face came from and its index in it.</summary>
    public string source { get; }
    public int faceIndex { get; }

    /// <summary>The family recorded in the face's own name table.</summary>
    public string familyName { get; }

    /// <summary>Faces in a file's data: 1 for a plain font file, n for a collection, 0 when it is not a font.</summary>
    public static int CountFaces(byte[] data)
    {
        if (data.Length < 12) return 0;
        fixed (byte* p = data) return Math.Max(0, stbtt_GetNumberOfFonts(p));
    }

    public static FontFace Load(string path, int faceIndex = 0) => FromBytes(File.ReadAllBytes(path), faceIndex, path);

    /// <summary>Face <paramref name="faceIndex"/> of the data; throws when the data holds no such face.</summary>
    public static FontFace FromBytes(byte[] data, int faceIndex, string source)
    {
        int faces = CountFaces(data);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new InvalidDataException("'" + source + "' has " + faces + " font face(s); face " + faceIndex + " does not exist");
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0) throw new InvalidDataException("'" + source + "': no face " + faceIndex);
        // CreateFont keeps its own copy of the data, so the file's array can be dropped.
        var info = CreateFont(data, offset) ?? throw new InvalidDataException("'" + source + "' face " + faceIndex + " is not a readable font");
        return new FontFace(info, source, faceIndex);
    }

    /// <summary>Scale from font units to pixels for a line of <paramref name="pixelHeight"/> (ascent to descent).</summary>
    public float ScaleForPixelHeight(float pixelHeight) => stbtt_ScaleForPixelHeight(m_info, pixelHeight);

    /// <summary>Scale from font units to pixels for an em of <paramref name="emPixels"/>.</summary>
    public float ScaleForEm(float emPixels) => stbtt_ScaleForMappingEmToPixels(m_info, emPixels);

    /// <summary>Ascent above the baseline in pixels for a line of <paramref name="pixelHeight"/>.</summary>
    public float Ascent(float pixelHeight) => m_ascent * ScaleForPixelHeight(pixelHeight);

    public float Descent(float pixelHeight) => m_descent * ScaleForPixelHeight(pixelHeight);

    /// <summary>The glyph for a code point, or 0 when the face does not have it.</summary>
    public int FindGlyph(int codepoint) => stbtt_FindGlyphIndex(m_info, codepoint);

    /// <summary>Advance width in pixels of a glyph at <paramref name="scale"/>.</summary>
    public float Advance(int glyph, float scale)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(m_info, glyph, &adv, &lsb);
        return adv * scale;
    }

    public float Kerning(int glyph1, int glyph2, float scale) =>
        m_info.kern != 0 || m_info.gpos != 0 ? stbtt_GetGlyphKernAdvance(m_info, glyph1, glyph2) * scale : 0f;

    /// <summary>The glyph's coverage box in pixels around the pen on the baseline (y grows downwards).</summary>
    public void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(m_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Renders the glyph's coverage (0..255, rows top down) into <paramref name="into"/> with the given row stride.</summary>
    public void Rasterize(int glyph, float scale, Span<byte> into, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        if (into.Length < (height - 1) * stride + width) throw new ArgumentException("buffer too small", nameof(into));
        fixed (byte* p = into) stbtt_MakeGlyphBitmap(m_info, p, width, height, stride, scale, scale, glyph);
    }

    // Name records: Windows Unicode (UTF-16 big-endian, US English) first, then Macintosh Roman.
    private string? ReadName(int nameId)
    {
        int len = 0;
        sbyte* s = stbtt_GetFontNameString(m_info, &len, STBTT_PLATFORM_ID_MICROSOFT, STBTT_MS_EID_UNICODE_BMP, STBTT_MS_LANG_ENGLISH, nameId);
        if (s != null && len > 0) return Encoding.BigEndianUnicode.GetString((byte*)s, len);
        s = stbtt_GetFontNameString(m_info, &len, STBTT_PLATFORM_ID_MAC, STBTT_MAC_EID_ROMAN, STBTT_MAC_LANG_ENGLISH, nameId);
        if (s != null && len > 0) return Encoding.Latin1.GetString((byte*)s, len);
        return null;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_info.Dispose();
    }
}
