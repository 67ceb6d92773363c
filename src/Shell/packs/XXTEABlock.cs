using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// The Corrected Block TEA rounds shared by both script ciphers, over words in place with a
/// chosen round constant.
/// </summary>
internal static class XXTEABlock
{
    public static int Rounds(int n) => 6 + 52 / n;

    // Script packages are megabytes and are deciphered on every load: the loops index through
    // refs so the chain of dependent additions is not interleaved with bounds checks.
    public static void Encrypt(Span<uint> v, ReadOnlySpan<uint> k, uint delta)
    {
        int n = v.Length;
        if (n < 2) return;
        if (k.Length < 4) throw new ArgumentException("the key needs four words", nameof(k));
        ref uint w = ref MemoryMarshal.GetReference(v);
        ref uint key = ref MemoryMarshal.GetReference(k);
        uint z = Unsafe.Add(ref w, n - 1), y, sum = 0;
        for (int q = Rounds(n); q > 0; q--)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = Unsafe.Add(ref w, p + 1);
                z = Unsafe.Add(ref w, p) += Mx(sum, y, z, Unsafe.Add(ref key, (int)(((uint)p & 3) ^ e)));
            }
            y = w;
            z = Unsafe.Add(ref w, p) += Mx(sum, y, z, Unsafe.Add(ref key, (int)(((uint)p & 3) ^ e)));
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
        if (k.Length < 4) throw new ArgumentException("the key needs four words", nameof(k));
        ref uint w = ref MemoryMarshal.GetReference(v);
        ref uint key = ref MemoryMarshal.GetReference(k);
        int rounds = Rounds(n);
        uint z, y = w, sum = unchecked((uint)rounds * delta);
        for (int q = rounds; q > 0; q--)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = Unsafe.Add(ref w, p - 1);
                y = Unsafe.Add(ref w, p) -= Mx(sum, y, z, Unsafe.Add(ref key, (int)(((uint)p & 3) ^ e)));
            }
            z = Unsafe.Add(ref w, n - 1);
            y = w -= Mx(sum, y, z, Unsafe.Add(ref key, (int)(e)));
            sum -= delta;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mx(uint sum, uint y, uint z, uint key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));
}
