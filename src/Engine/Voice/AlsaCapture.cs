using System.Diagnostics;
using System.Text;

namespace Lanternfolk.Engine.Voice;

/// <summary>
/// Records 16-bit mono sound from an ALSA capture device on a thread of its own. The thread never
/// runs ahead of real time (a device that answers at once, like ALSA's "null", is read at its rate)
/// and keeps at most <see cref="MaxSeconds"/>.
/// </summary>
internal sealed unsafe class AlsaCapture(string device) : IVoiceCapture
{
    public const int Rate = 16000;
    public const int MaxSeconds = 120;
    private const int ChunkFrames = Rate / 50;

    private IntPtr _pcm;
    private Thread? _thread;
    private volatile bool _stop;
    private MemoryStream _sound = new();
    private readonly object _lock = new();

    public static readonly WavLayout Layout = new(1, 1, Rate, 2, 16, 44, 0);

    public bool Start(out string reason)
    {
        reason = "";
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(device + "\0");
            int r;
            fixed (byte* p = name) r = AlsaNative.Open(out _pcm, p, AlsaNative.StreamCapture, 0);
            if (r < 0)
            {
                reason = "no capture device '" + device + "': " + AlsaNative.Describe(r);
                _pcm = IntPtr.Zero;
                return false;
            }
            r = AlsaNative.SetParams(_pcm, AlsaNative.FormatS16Le, AlsaNative.AccessRwInterleaved, 1, Rate, 1, 200_000);
            if (r < 0)
            {
                reason = "capture device '" + device + "' refuses 16-bit mono at " + Rate + " Hz: " + AlsaNative.Describe(r);
                Close();
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no ALSA on this system";
            return false;
        }
        _stop = false;
        _sound = new MemoryStream();
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice capture" };
        _thread.Start();
        return true;
    }

    private void Run()
    {
        var buffer = new byte[ChunkFrames * 2];
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!_stop && frames < (long)MaxSeconds * Rate)
        {
            // Ahead of real time: a device without its own pace is read no faster than one.
            if (frames > clock.Elapsed.TotalSeconds * Rate + ChunkFrames)
            {
                Thread.Sleep(5);
                continue;
            }
            nint n;
            fixed (byte* p = buffer) n = AlsaNative.ReadInterleaved(_pcm, p, ChunkFrames);
            if (n < 0)
            {
                if (AlsaNative.Recover(_pcm, (int)n, 1) < 0) break;
                continue;
            }
            lock (_lock) _sound.Write(buffer, 0, (int)n * 2);
            frames += n;
        }
    }

    public byte[] Stop(double seconds, out WavLayout layout)
    {
        layout = Layout;
        _stop = true;
        _thread?.Join();
        _thread = null;
        Close();
        byte[] all;
        lock (_lock) all = _sound.ToArray();
        long keep = Math.Min(all.Length / 2, (long)Math.Round(Math.Max(0, seconds) * Rate));
        return all.AsSpan(0, (int)keep * 2).ToArray();
    }

    private void Close()
    {
        if (_pcm == IntPtr.Zero) return;
        AlsaNative.Close(_pcm);
        _pcm = IntPtr.Zero;
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join();
        _thread = null;
        Close();
    }
}
