using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Bench.Packs;

// Every encrypted script package is deciphered whole on load, so this is load time the player waits for.
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class EncPackerBench
{
    private static readonly uint[] Key = [0x01234567, 0x89ABCDEF, 0xFEDCBA98, 0x76543210];
    private byte[] _data = [];

    [Params(1, 2, 4, 8)]
    public int MiB;

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[MiB * 1024 * 1024 + 3];
        new Random(MiB).NextBytes(_data);
    }

    [Benchmark]
    public bool Decrypt() => EncPacker.DoEnc(_data, 0, _data.Length, Key, false);

    [Benchmark]
    public bool Encrypt() => EncPacker.DoEnc(_data, 0, _data.Length, Key, true);
}
