/*
 * Holds a colour in two forms: Color as floats for arithmetic and Color32 as bytes for storage.
 * The arithmetic operators work on the four channels alike, alpha included, and do not clamp, so
 * sums and products can leave 0..1. Clamping happens in ToColor32, on the way to bytes, while the
 * implicit conversion from Color32 goes back to floats.
 */
using System.Globalization;

namespace Lanternfolk.Engine.Mathematics;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping t first keeps the blend between x and y; t = 1.5 gives the same result as t =
        // 1.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Exact comparison through Equals, with no tolerance, so two colours that differ by a rounding
    /// error are unequal.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Clamping comes before the cast so that an out-of-range channel saturates at 0 or 255.
    /// Rounding picks the nearest byte where a bare cast would cut down: 0.5 becomes 127.5 and is
    /// stored as 128.
    /// </summary>
    public readonly Color32 ToColor32() => new(
        (byte)MathF.Round(Mathf.Clamp01(r) * 255f), (byte)MathF.Round(Mathf.Clamp01(g) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(b) * 255f), (byte)MathF.Round(Mathf.Clamp01(a) * 255f));

    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>An 8-bit-per-channel colour, as pixels are stored.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>
    /// Dividing by 255f maps 255 to exactly 1, and avoids the integer division that would turn the
    /// lower values into 0.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
