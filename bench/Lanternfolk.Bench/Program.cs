using BenchmarkDotNet.Running;

namespace Lanternfolk.Bench;

// `dotnet run -c Release --project bench/Lanternfolk.Bench -- --filter '*Name*'` runs the
// BenchmarkDotNet suites; comparisons against native tools live in their own classes and
// are started with `-- native <name>` (see bench/RESULTS.md for the commands used).
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "native")
            return NativeComparisons.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
