using Lanternfolk.Shell.Net;

namespace Lanternfolk.Shell.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetMsgBufferTests
{
    private readonly List<(NetMsgHead Head, byte[]? Body)> _got = new();
    private readonly MemorySource _source = new();
    private readonly NetMsgBuffer _buffer;

    public NetMsgBufferTests() => _buffer = new NetMsgBuffer((h, b) => _got.Add((h, b)));

    private bool Poll()
    {
        var s = _source;
        return _buffer.TryGetData(ref s);
    }

    private static readonly byte[] Example =
        [0x14, 0x00, 0x02, 0x01, 0x03, 0x00, 0x02, 0x00, 0x00, 0x00, 0x64, 0x00, 0x00, 0x00, 0x07, 0x00, 0x00, 0x00, 0xAA, 0xBB, 0xCC, 0xDD];

    [Fact]
    public void Packs_the_example_frame()
    {
        Assert.Equal(Example, Frames.Build(258, 3, 2, [0xAA, 0xBB, 0xCC, 0xDD], tvSec: 100, tvUsec: 7));
    }

    [Fact]
    public void Parses_the_example_frame()
    {
        _source.Push(Example);
        Assert.True(Poll());
        var (head, body) = Assert.Single(_got);
        Assert.Equal((258, 3, 2, 100, 7), ((int)head.MsgId, (int)head.SubId, head.SeqId, head.TvSec, head.TvUsec));
        Assert.Equal([0xAA, 0xBB, 0xCC, 0xDD], body);
        Assert.Equal("258_3", head.GetUUID());
        Assert.Equal(0, _source.Available);
    }

    [Fact]
    public void Delivers_two_frames_of_one_read_in_order_and_an_empty_body_as_null()
    {
        _source.Push([.. Frames.Build(1, 1, 0, [9]), .. Frames.Build(1, 2, 0)]);
        Assert.True(Poll());
        Assert.Equal([1, 2], _got.Select(g => (int)g.Head.SubId));
        Assert.Equal([9], _got[0].Body);
        Assert.Null(_got[1].Body);
    }

    [Theory]
    [InlineData(5)]    // header itself split
    [InlineData(18)]   // header whole, body missing
    [InlineData(19)]   // one body byte
    [InlineData(30)]
    public void Completes_a_frame_split_across_reads(int firstPart)
    {
        byte[] frame = Frames.Build(7, 8, 1, Enumerable.Range(0, 40).Select(i => (byte)i).ToArray());
        _source.Push(frame[..firstPart]);
        Assert.True(Poll());
        Assert.Empty(_got);
        _source.Push(frame[firstPart..^1]);
        Assert.True(Poll());
        Assert.Empty(_got);
        _source.Push(frame[^1]);
        Assert.True(Poll());
        Assert.Equal(frame[18..], Assert.Single(_got).Body);
    }

    [Fact]
    public void Drops_stale_repeats_per_key()
    {
        foreach (int seq in new[] { 5, 5, 4, 6 })
            _source.Push(Frames.Build(3, 1, seq, [(byte)seq]));
        _source.Push(Frames.Build(3, 2, 1, [42])); // another key has its own record
        _source.Push(Frames.Build(3, 1, 0, [0]));  // 0 is never dropped and never recorded
        _source.Push(Frames.Build(3, 1, 6, [66]));
        Assert.True(Poll());
        Assert.Equal([5, 5, 6, 42, 0, 66], _got.Select(g => (int)g.Body![0]));
    }

    [Fact]
    public void Clear_forgets_recorded_stamps()
    {
        _source.Push(Frames.Build(3, 1, 9));
        Poll();
        _buffer.Clear();
        _source.Push(Frames.Build(3, 1, 2));
        Poll();
        Assert.Equal(2, _got.Count);
    }

    [Fact]
    public void Ids_of_0xFFFF_arrive_negative()
    {
        _source.Push(Frames.Build(unchecked((short)0xFFFF), unchecked((short)0x8001), 0));
        Poll();
        var head = Assert.Single(_got).Head;
        Assert.Equal(-1, head.MsgId);
        Assert.Equal("-1_-32767", head.GetUUID());
        Assert.Equal("-1_-32767", NetworkManager.GetKey(-1, -32767));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    public void A_length_below_16_is_a_protocol_error(int length)
    {
        byte[] frame = Frames.Build(1, 1, 0, [1, 2, 3]);
        frame[0] = (byte)length;
        frame[1] = 0;
        _source.Push(frame);
        Assert.False(Poll());
        Assert.Empty(_got);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(65536)]
    public void Pack_refuses_lengths_a_frame_cannot_have(int len)
    {
        var data = new byte[18];
        Assert.False(new NetMsgHead { MsgId = 1 }.PackFromArray(data, len));
        Assert.All(data, b => Assert.Equal(0, b));
        Assert.False(new NetMsgHead().PackFromArray(null, 16));
        Assert.False(new NetMsgHead().UnpackFromArray(data, 15));
    }
    [Fact]
    public void Split_frame_log_lines_count_everything_waiting_and_stay_quiet_below_a_header()
    {
        // A body size no other test uses, so only this test's lines match.
        byte[] frame = Frames.Build(3, 4, 0, Enumerable.Range(0, 43).Select(i => (byte)i).ToArray());
        using var log = new LogCapture(verbose: true);
        string[] Lines() => log.Lines.Where(l => l.Contains("TryGetSocketData") && l.Contains("body_size:43")).ToArray();

        _source.Push(frame[..23]);        // header + 5 body bytes
        Assert.True(Poll());
        _source.Push(frame[23..28]);      // 10 of 43: under a header's worth
        Assert.True(Poll());
        _source.Push(frame[28..38]);      // 20 of 43
        Assert.True(Poll());
        Assert.True(Poll());              // nothing new, still incomplete
        _source.Push(frame[38..]);
        Assert.True(Poll());

        Assert.Equal(frame[18..], Assert.Single(_got).Body);
        var lines = Lines();
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("TryGetSocketData, 出现断包1，sk.Available:5, body_size:43", lines[0]);
        Assert.EndsWith("TryGetSocketData, 出现断包2，sk.Available:20, body_size:43", lines[1]);
        Assert.EndsWith("TryGetSocketData, 出现断包2，sk.Available:20, body_size:43", lines[2]);
        Assert.EndsWith("TryGetSocketData, 断包解析成功，sk.Available:43, body_size:43", lines[3]);
    }

    /// <summary>A socket whose waiting byte count may change once readability has been asked.</summary>
    private sealed class ProbeSource(bool readable, int before, int after) : INetReadProbe
    {
        private bool _polled;
        public int Available => _polled ? after : before;
        public int Read(Span<byte> buffer) => 0;
        public bool PollRead() { _polled = true; return readable; }
    }

    [Theory]
    [InlineData(true, 0, 7, false)]   // bytes arrived between the two questions
    [InlineData(true, 0, 0, true)]    // readable and empty: the server closed
    [InlineData(true, 3, 3, false)]
    [InlineData(false, 0, 0, false)]  // quiet, healthy connection
    public void Only_a_readable_socket_with_nothing_waiting_counts_as_closed(bool readable, int before, int after, bool closed)
    {
        var source = new ProbeSource(readable, before, after);
        Assert.Equal(closed, NetworkManager.ClosedByServer(ref source));
    }
}
