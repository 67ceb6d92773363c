using StbImageWriteSharp;

namespace Lanternfolk.Engine.Rendering;

/// <summary>PNG encoding of RGBA images, top row first.</summary>
public static class PngWriter
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static void Write(string path, byte[] rgba, int width, int height)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(rgba, width, height));
    }
}
