using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Net;

namespace Lanternfolk.Bench.Net;

/// <summary>
/// Frames cut from a received byte stream: the reassembler alone, and the whole receive side
/// (reassembler → pooled event → queue → per-frame drain → message callback). Per frame.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class NetFramingBenchmarks
{
    private const int Frames = 1024;
    private byte[] _stream = [];
    private int _frames;
    private NetMsgBuffer _parser = null!;
    private NetMsgBuffer _toManager = null!;
    private NetworkManager _manager = null!;
    private long _bodyBytes;

    [Params(64, 60 * 1024)]
    public int Body { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int frameSize = 18 + Body;
        _frames = Frames;
        _stream = new byte[_frames * frameSize];
        var body = new byte[Body];
        for (int i = 0; i < _frames; i++)
        {
            var head = new NetMsgHead { MsgId = 10, SubId = (short)(i % 7), SeqId = i + 1, TvSec = 1_700_000_000, TvUsec = i };
            var frame = new byte[frameSize];
            head.PackFromArray(frame, frameSize - 2);
            body.CopyTo(frame, 18);
            frame.CopyTo(_stream, i * frameSize);
        }
        _parser = new NetMsgBuffer((h, b) => _bodyBytes += b?.Length ?? 0);
        _manager = new NetworkManager { MaxFramCount = int.MaxValue };
        _manager.dataInCallBack = (id, sub, sec, usec, b) => _bodyBytes += b?.Length ?? 0;
        _toManager = new NetMsgBuffer(_manager);
    }

    // The socket's receive buffer is 64 KiB: reads never return more at once.
    private ArrayByteSource Source() => new(_stream, NetMsgBuffer.MAX_RECEIVE);

    [Benchmark(OperationsPerInvoke = Frames)]
    public long ParseFrames()
    {
        var source = Source();
        _parser.Clear();
        _parser.TryGetData(ref source);
        return _bodyBytes;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long ReceiveToCallback()
    {
        var source = Source();
        _toManager.Clear();
        _toManager.TryGetData(ref source);
        _manager.OnTimerHandler(0);
        return _bodyBytes;
    }
}
