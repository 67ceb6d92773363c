using StbImageSharp;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>
/// Compares a rendered picture with a stored reference: the mean of the per-pixel largest channel
/// difference must stay under 1.5 and fewer than 0.5 % of the pixels may differ by more than
/// <c>farOff</c>. The picture at <c>keptPath</c> is deleted when it matches and kept for a look when not.
/// </summary>
internal static class ReferenceImage
{
    public static void AssertMatches(byte[] png, string referencePath, string keptPath, int farOff = 64)
    {
        var actual = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        if (!File.Exists(referencePath)) Assert.Fail("no reference image; this run's picture is at " + keptPath);
        var expected = ImageResult.FromMemory(File.ReadAllBytes(referencePath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        long sum = 0;
        int off = 0, firstOff = -1, n = actual.Width * actual.Height;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(actual.Data[i * 4 + c] - expected.Data[i * 4 + c]));
            sum += d;
            if (d > farOff && off++ == 0) firstOff = i;
        }
        double mean = sum / (double)n;
        bool ok = mean < 1.5 && off < n / 200;
        if (ok) File.Delete(keptPath);
        Assert.True(ok, $"mean difference {mean:F2}, {off} pixels far off (first at {firstOff % actual.Width}, {firstOff / actual.Width}); picture at {keptPath}");
    }
}
