using System.Runtime.InteropServices;

namespace Lanternfolk.Engine.Voice;

/// <summary>The few ALSA calls a capture needs (libasound, Linux).</summary>
internal static unsafe partial class AlsaNative
{
    private const string Lib = "libasound.so.2";

    public const int StreamCapture = 1;
    public const int FormatS16Le = 2;
    public const int AccessRwInterleaved = 3;

    [LibraryImport(Lib, EntryPoint = "snd_pcm_open")]
    public static partial int Open(out IntPtr pcm, byte* name, int stream, int mode);

    [LibraryImport(Lib, EntryPoint = "snd_pcm_set_params")]
    public static partial int SetParams(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Lib, EntryPoint = "snd_pcm_readi")]
    public static partial nint ReadInterleaved(IntPtr pcm, byte* buffer, nuint frames);

    [LibraryImport(Lib, EntryPoint = "snd_pcm_recover")]
    public static partial int Recover(IntPtr pcm, int error, int silent);

    [LibraryImport(Lib, EntryPoint = "snd_pcm_close")]
    public static partial int Close(IntPtr pcm);

    [LibraryImport(Lib, EntryPoint = "snd_strerror")]
    public static partial byte* StrError(int error);

    public static string Describe(int error) => Marshal.PtrToStringUTF8((IntPtr)StrError(error)) ?? error.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
