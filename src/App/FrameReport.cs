using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lanternfolk.App;

/// <summary>
/// The run's frame report (<c>--frame-report FILE</c>): one CSV row per frame with its frame time,
/// the time its work took and the bytes the main thread allocated in it, written when the run ends.
/// Rows are kept in arrays grown between frames, so recording costs the frames nothing.
/// </summary>
public sealed class FrameReport : IFrameObserver
{
    public const string Header = "frame,frame_ms,work_ms,allocated_bytes";

    private double[] _frameSeconds = new double[4096];
    private long[] _workTicks = new long[4096];
    private long[] _bytes = new long[4096];
    private int _count;

    public int count => _count;

    public void FrameEnded(double frameSeconds, long workTicks, long allocatedBytes)
    {
        if (_count == _bytes.Length)
        {
            Array.Resize(ref _frameSeconds, _count * 2);
            Array.Resize(ref _workTicks, _count * 2);
            Array.Resize(ref _bytes, _count * 2);
        }
        _frameSeconds[_count] = frameSeconds;
        _workTicks[_count] = workTicks;
        _bytes[_count] = allocatedBytes;
        _count++;
    }

    /// <summary>Writes the CSV; false (with the reason on standard error) when the file cannot be written.</summary>
    public bool Write(string file)
    {
        var text = new StringBuilder(Header.Length + 1 + _count * 32);
        text.Append(Header).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < _count; i++)
        {
            double workMs = _workTicks[i] * 1000.0 / Stopwatch.Frequency;
            text.Append((i + 1).ToString(inv)).Append(',')
                .Append((_frameSeconds[i] * 1000.0).ToString("0.000", inv)).Append(',')
                .Append(workMs.ToString("0.000", inv)).Append(',')
                .Append(_bytes[i].ToString(inv)).Append('\n');
        }
        try
        {
            string? dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, text.ToString(), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Lanternfolk: cannot write the frame report " + file + ": " + e.Message);
            return false;
        }
    }
}
