using System.Runtime.InteropServices;

namespace Lanternfolk.Shell.Script;

/// <summary>One byte array, copied from native memory or adopted as given.</summary>
public class LuaStringBuffer
{
    public byte[] buffer;

    /// <summary>Copies <paramref name="len"/> bytes starting at <paramref name="source"/>.</summary>
    public LuaStringBuffer(IntPtr source, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        buffer = new byte[len];
        if (len > 0)
        {
            if (source == IntPtr.Zero) throw new ArgumentNullException(nameof(source));
            Marshal.Copy(source, buffer, 0, len);
        }
    }

    /// <summary>Adopts <paramref name="buf"/> without copying.</summary>
    public LuaStringBuffer(byte[] buf) => buffer = buf;
}
