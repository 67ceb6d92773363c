using Lanternfolk.GameServer;
using Lanternfolk.Tests.Fuzz;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>The development server's frame reassembly under seeded mutations of real frame streams.</summary>
public sealed class FrameReaderFuzzTests
{
    [Fact]
    public void Frames_from_clients()
    {
        var corpus = new List<byte[]>
        {
            TestClient.Frame(1, 1, [1, 2, 3]).Concat(TestClient.Frame(2, 1, "{\"name\":\"a\"}"u8.ToArray())).Concat(TestClient.Frame(1, 1, [])).ToArray(),
            TestClient.Frame(5, 1, new byte[2000]),
        };
        new Fuzzer { Seed = 71, Rounds = 4000, MaxAllocatedBytes = 256 << 10 }.Run(corpus, data =>
        {
            var reader = new FrameReader();
            var frames = new List<ServerFrame>();
            // The first byte picks the size of the pieces the bytes arrive in.
            int piece = data.Length == 0 ? 1 : 1 + data[0] % 97;
            for (int at = 0; at < data.Length; at += piece)
                if (!reader.Push(data.AsSpan(at, Math.Min(piece, data.Length - at)), frames)) break;
            foreach (var f in frames) Assert.InRange(f.Body.Length, 0, ServerFrame.MaxBody);
        });
    }
}
