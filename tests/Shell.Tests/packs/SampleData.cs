using System.Text;

namespace Lanternfolk.Shell.Tests.Packs;

/// <summary>Deterministic test inputs.</summary>
public static class SampleData
{
    /// <summary>Text-like bytes: words drawn from a small vocabulary, so both codecs find matches.</summary>
    public static byte[] Text(int size, int seed = 1)
    {
        var rnd = new Random(seed);
        var words = Enumerable.Range(0, 400)
            .Select(_ => Encoding.ASCII.GetBytes((char)('a' + rnd.Next(26)) + rnd.Next(100000).ToString() + (rnd.Next(8) == 0 ? "\n" : " ")))
            .ToArray();
        var data = new byte[size];
        int p = 0;
        while (p < size)
        {
            byte[] w = words[rnd.Next(words.Length)];
            int n = Math.Min(w.Length, size - p);
            Array.Copy(w, 0, data, p, n);
            p += n;
        }
        return data;
    }

    /// <summary>Incompressible bytes.</summary>
    public static byte[] Noise(int size, int seed = 2)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }
}
