using System.Diagnostics;

namespace Lanternfolk.Tests.Fuzz;

/// <summary>
/// Seeded mutation fuzzing of one parser. Every call must end with a result or with one of the
/// parser's documented errors, allocate no more than a set bound on its thread, and return
/// within a set time. Runs a fixed number of inputs, or fewer when its time budget is spent
/// (the count run is part of the report), so a slow machine shortens the run but never hangs CI.
/// The first fault ends the run and names the seed, the round and the input (base64) that
/// reproduces it.
/// </summary>
public sealed class Fuzzer
{
    private static readonly int[] Interesting =
        [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, int.MinValue, 1 << 20, 1 << 24, 1 << 30];

    public required int Seed { get; init; }

    /// <summary>Inputs to try at most.</summary>
    public int Rounds { get; init; } = 2000;

    /// <summary>Inputs that must have run when the budget is spent; fewer fails the run rather than passing it unseen.</summary>
    public int MinRounds { get; init; } = 100;

    /// <summary>Wall-clock budget for the whole run.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Longest any single call may take: far above a normal call, so a loaded machine does not trip it, far below a runaway one.</summary>
    public TimeSpan MaxCallTime { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Most bytes any single call may allocate on its thread.</summary>
    public long MaxAllocatedBytes { get; init; } = 16 << 20;

    /// <summary>Exception types the parser documents (their subclasses included).</summary>
    public Type[] Documented { get; init; } = [];

    /// <summary>Runs the parser over mutations of the corpus; returns how many inputs ran.</summary>
    public int Run(IReadOnlyList<byte[]> corpus, Action<byte[]> parse)
    {
        if (corpus.Count == 0) throw new ArgumentException("empty corpus", nameof(corpus));
        var rnd = new Random(Seed);
        var clock = Stopwatch.StartNew();
        int round = 0;
        // One unmeasured pass loads and compiles the parser's code (which allocates on this thread);
        // then the corpus itself, measured: the parser must take what it was made from.
        foreach (var seed in corpus) Warm(parse, seed);
        foreach (var seed in corpus) Call(parse, seed, round++);
        for (; round < Rounds && clock.Elapsed < Budget; round++)
        {
            byte[] input = Mutate(rnd, corpus[rnd.Next(corpus.Count)], corpus);
            Call(parse, input, round);
        }
        if (round < Math.Min(MinRounds, Rounds))
            throw new Xunit.Sdk.XunitException($"seed {Seed}: only {round} inputs ran within {Budget.TotalSeconds} s (at least {MinRounds} expected)");
        return round;
    }

    private static void Warm(Action<byte[]> parse, byte[] input)
    {
        try { parse((byte[])input.Clone()); }
        catch (Exception) { }
    }

    private void Call(Action<byte[]> parse, byte[] input, int round)
    {
        byte[] copy = (byte[])input.Clone();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        Exception? error = null;
        try
        {
            parse(input);
        }
        catch (Exception e) when (Documented.Any(t => t.IsInstanceOfType(e)))
        {
        }
        catch (Exception e)
        {
            error = e;
        }
        TimeSpan took = Stopwatch.GetElapsedTime(started);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        string? fault = error is not null ? "undocumented " + error.GetType().Name + ": " + error
            : took > MaxCallTime ? $"took {took.TotalMilliseconds:F0} ms (bound {MaxCallTime.TotalMilliseconds:F0} ms)"
            : allocated > MaxAllocatedBytes ? $"allocated {allocated} bytes (bound {MaxAllocatedBytes})"
            : null;
        if (fault is not null)
            throw new Xunit.Sdk.XunitException($"seed {Seed}, round {round}: {fault}\ninput ({copy.Length} bytes): {Convert.ToBase64String(copy)}");
    }

    /// <summary>One to four mutations of a corpus entry: flips, interesting values, cuts, inserts, repeats and splices.</summary>
    public static byte[] Mutate(Random rnd, byte[] source, IReadOnlyList<byte[]> corpus)
    {
        var b = new List<byte>(source);
        int steps = 1 + rnd.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = b.Count == 0 ? 0 : rnd.Next(b.Count);
            switch (rnd.Next(9))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 1 when b.Count > 0: b[at] = (byte)rnd.Next(256); break;
                case 2 when b.Count > 0:
                    int v = Interesting[rnd.Next(Interesting.Length)];
                    int width = 1 << rnd.Next(3);
                    bool big = rnd.Next(2) == 0;
                    for (int i = 0; i < width && at + i < b.Count; i++)
                        b[at + i] = (byte)(v >> (8 * (big ? width - 1 - i : i)));
                    break;
                case 3: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, 1 + rnd.Next(16))); break;
                case 4: b.InsertRange(at, Enumerable.Range(0, 1 + rnd.Next(16)).Select(_ => (byte)rnd.Next(256))); break;
                case 5 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + rnd.Next(32));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                case 6: b.AddRange(source); break;
                case 7:
                    var other = corpus[rnd.Next(corpus.Count)];
                    if (other.Length > 0)
                    {
                        int from = rnd.Next(other.Length);
                        b.InsertRange(at, other.Skip(from).Take(1 + rnd.Next(64)));
                    }
                    break;
                default: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
            }
        }
        return [.. b];
    }
}
