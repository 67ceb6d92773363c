namespace Lanternfolk.Bench;

// Registry of the benchmarks that time this code beside an external tool in one run.
// Each entry takes the remaining command-line arguments and prints a results table.
public static class NativeComparisons
{
    private static readonly Dictionary<string, Func<string[], int>> s_runs = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Func<string[], int> run) => s_runs[name] = run;

    public static int Run(string[] args)
    {
        foreach (var t in typeof(NativeComparisons).Assembly.GetTypes())
            if (t.GetCustomAttributes(typeof(NativeComparisonAttribute), false).Length > 0)
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        if (args.Length == 0 || !s_runs.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: native <name> [args]; known: " + string.Join(", ", s_runs.Keys.Order()));
            return 2;
        }
        return run(args[1..]);
    }
}

/// <summary>Marks a class whose static constructor registers a native comparison.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NativeComparisonAttribute : Attribute;
