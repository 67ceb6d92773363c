namespace Lanternfolk.Shell.Packs;

/// <summary>
/// The Corrected Block TEA rounds shared by both script ciphers, over words in place with a
/// chosen round constant.
/// </summary>
internal static class XXTEABlock
{
    public static int Rounds(int n) => 6 + 52 / n;

    public static void Encrypt(Span<uint> v, ReadOnlySpan<uint> k, uint delta)
    {
        int n = v.Length;
        if (n < 2) return;
        uint k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3];
        uint z = v[n - 1], y, sum = 0;
        for (int q = Rounds(n); q > 0; q--)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, Key(k0, k1, k2, k3, (uint)p & 3 ^ e));
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, Key(k0, k1, k2, k3, (uint)p & 3 ^ e));
        }
    }

    /// <summary>
    /// Runs exactly as many rounds as encryption did. Counting rounds rather than waiting for the
    /// running sum to come back to zero keeps constants whose multiples wrap to zero early
    /// (any even constant can) from stopping short.
    /// </summary>
    public static void Decrypt(Span<uint> v, ReadOnlySpan<uint> k, uint delta)
    {
        int n = v.Length;
        if (n < 2) return;
        uint k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3];
        int rounds = Rounds(n);
        uint z, y = v[0], sum = unchecked((uint)rounds * delta);
        for (int q = rounds; q > 0; q--)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, Key(k0, k1, k2, k3, (uint)p & 3 ^ e));
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, Key(k0, k1, k2, k3, (uint)p & 3 ^ e));
            sum -= delta;
        }
    }

    private static uint Key(uint k0, uint k1, uint k2, uint k3, uint i) => i switch
    {
        0 => k0,
        1 => k1,
        2 => k2,
        _ => k3,
    };

    private static uint Mx(uint sum, uint y, uint z, uint key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));
}
