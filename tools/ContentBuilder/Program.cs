/*
 * Command-line entry of the content builder. Main reads the arguments into a BuilderOptions and
 * then runs a ContentBuild with it, unless --help or one of the import options ends the program
 * first. The imports load a model through GltfImporter and write its clips or mesh as JSON files.
 * Exit code 0 means success, 1 a failed build or import, and 2 arguments that could not be
 * understood.
 */
using System.Globalization;

namespace Lanternfolk.ContentBuilder;

public static class Program
{
    /// <summary>
    /// Printed as it stands by --help. It is not tied to the switch in Main, so a new option or
    /// default has to be entered here as well.
    /// </summary>
    private const string Usage = """
        Lanternfolk content builder: builds a content folder into ".ravel3d" bundles, the packaged
        content of a program build and the content server's version records.

        usage: Lanternfolk.ContentBuilder [--source DIR] [--out DIR] [--publish] [options]

          --source DIR          content folder (default: content)
          --out DIR             output folder (default: build/content)
          --publish             publish what changed since the last content version as the next one
          --restart             mark the published version as needing a program restart
          --no-encrypt          leave the script packages unencrypted (debugging only)
          --key W0,W1,W2,W3     key words for script packages (default: the build settings' key)
          --platform NAME       platform folder (default: android)
          --app-version N       program version of the first record (default: 1)
          --app-show-version S  displayed program version of the first record (default: 1.0)
          --force               rebuild every bundle
          --import-clips MODEL DIR
                                write each animation of a glTF model as DIR/<name>.anim (looping) and stop
          --import-mesh MODEL FILE
                                write the skinned mesh of a glTF model as the ".mesh" asset FILE and stop
          --help                show this text

        Output: bundles/ (every bundle), StreamingAssets/<platform>/ and Resources/ (copy beside the
        program), server/<platform>/ (upload to the content server), .build-state (incremental builds).
        """;

    public static int Main(string[] args)
    {
        // Options not given on the command line keep the values BuilderOptions starts with.
        var o = new BuilderOptions();
        try
        {
            // Arguments are handled left to right, and Value moves i past what it consumes. If an
            // option is repeated, the last value wins.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    case "--source": o.source = Value(args, ref i); break;
                    case "--out": o.output = Value(args, ref i); break;
                    case "--publish": o.publish = true; break;
                    case "--restart": o.restart = true; break;
                    case "--no-encrypt": o.encrypt = false; break;
                    case "--key": o.key = ParseKey(Value(args, ref i)); break;
                    case "--platform": o.platform = Value(args, ref i); break;
                    // Text that is not a number, or is too large for an int, throws and is
                    // reported below as a usage error.
                    case "--app-version": o.appVersion = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
                    case "--app-show-version": o.appShowVersion = Value(args, ref i); break;
                    case "--force": o.force = true; break;
                    case "--import-clips":
                        // The two calls must stay in this order, since each one advances i: first
                        // the model, then the folder.
                        string model = Value(args, ref i), dir = Value(args, ref i);
                        // Returns from inside the loop, so later arguments are not looked at and
                        // no build is run.
                        return ImportClips(model, dir);
                    case "--import-mesh":
                        string source = Value(args, ref i), file = Value(args, ref i);
                        return ImportMesh(source, file);
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            // Errors go to standard error, leaving standard output to the help text and progress
            // lines.
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        try
        {
            // Reached only once all arguments have parsed, so a mistyped option stops the program
            // before the build starts.
            new ContentBuild(o).Run();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Writes one file per clip and returns the exit code. Files written before a failure stay on
    /// disk.
    /// </summary>
    private static int ImportClips(string model, string dir)
    {
        try
        {
            var m = GltfImporter.Load(model);
            Directory.CreateDirectory(dir);
            foreach (var (name, clip) in m.clips)
            {
                string file = Path.Combine(dir, BundlePlan.Lower(name) + ".anim");
                // Marks every imported clip as looping; a clip meant to play once needs its file
                // edited afterwards.
                File.WriteAllText(file, GltfImporter.ClipJson(clip, loop: true));
                Console.WriteLine("wrote " + file);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            // A malformed model shows up as different exceptions: broken JSON as JsonException, a
            // missing property as KeyNotFoundException, a value of the wrong JSON kind as
            // InvalidOperationException. All end as one message and code 1.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int ImportMesh(string model, string file)
    {
        try
        {
            var m = GltfImporter.Load(model);
            // Making the path full first gives a bare file name the current folder. The result is
            // null only for a root path, where there is no folder to create.
            if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(file, GltfImporter.MeshJson(m.mesh));
            // The bones are listed in bone index order, so the line shows which index in the
            // file's weights means which bone.
            Console.WriteLine("wrote " + file + " (" + m.mesh.vertexCount + " vertices, bones " + string.Join(", ", m.bonePaths) + ")");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Steps i onto the value and returns it. If "--out" is the last argument, i runs past the end
    /// and args[i - 1] is "--out" itself, which the message names.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");

    /// <summary>
    /// Reads four unsigned 32-bit words, each decimal or hexadecimal: "0x10, 16, 1, 2" gives 16,
    /// 16, 1, 2. Bad digits or a word that is too large throw, which Main turns into exit code 2.
    /// </summary>
    internal static uint[] ParseKey(string text)
    {
        // Spaces round a word are trimmed but empty entries are kept, so "1,2,,4" passes the count
        // and then fails as a number.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 4) throw new FormatException("--key takes four words");
        // The prefix is cut off because hexadecimal parsing does not accept "0x".
        return parts.Select(p => p.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.Parse(p[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : uint.Parse(p, CultureInfo.InvariantCulture)).ToArray();
    }
}
