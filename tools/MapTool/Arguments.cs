/*
 * Splits the words after the command name into positionals and options. Parse fills one list for
 * each kind in command-line order and answers its own errors with a message and null. The commands
 * then check the number of positionals with RequirePositional, which throws, and look options up
 * by full name, dashes included.
 */
namespace Lanternfolk.MapTool;

/// <summary>Positional arguments and "--name value" options; "--path" takes one or two values.</summary>
internal sealed class Arguments
{
    private static readonly HashSet<string> s_known = new()
    {
        "--area", "--obstacle", "--open", "--scale", "--path", "--offset",
        "--area-mask", "--area-out", "--obstacle-mask", "--obstacle-out",
    };

    public readonly List<string> positional = new();
    private readonly List<(string name, string value)> _options = new();

    public static Arguments? Parse(string[] args, TextWriter stderr)
    {
        var a = new Arguments();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // A single dash does not make an option, so a point with a negative x such as -3,4 is
            // positional.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                a.positional.Add(arg);
                continue;
            }
            if (!s_known.Contains(arg))
            {
                stderr.WriteLine($"MapTool: unknown option {arg}");
                return null;
            }
            if (i + 1 >= args.Length)
            {
                stderr.WriteLine($"MapTool: {arg} needs a value");
                return null;
            }
            // The name is stored once per value: "--path 1,2 -3,4" gives two --path entries, while
            // a following word without a comma, such as OUT.png, stays positional.
            a._options.Add((arg, args[++i]));
            // "--path A B": the second point may follow without its own option name
            if (arg == "--path" && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                && args[i + 1].Contains(','))
                a._options.Add((arg, args[++i]));
        }
        return a;
    }

    /// <summary>
    /// When an option is repeated, the last value wins; Options keeps them all.
    /// </summary>
    public string? Option(string name)
    {
        string? value = null;
        foreach (var (n, v) in _options)
            if (n == name) value = v;
        return value;
    }

    public List<string> Options(string name) => _options.Where(o => o.name == name).Select(o => o.value).ToList();

    public void RequirePositional(int count)
    {
        if (positional.Count != count)
            throw new UsageException($"expected {count} file/point argument(s), got {positional.Count}");
    }
}
