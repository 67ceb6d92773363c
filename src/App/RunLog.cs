using System.Text;

namespace Lanternfolk.App;

/// <summary>
/// The run's log file, "log/Lanternfolk.log" in the data folder: everything the program writes to
/// its output and the engine console (the shell's log lines at every level) also goes there, so a
/// player's problem can be read after the window has gone. The previous run's file is kept beside it
/// as "Lanternfolk.1.log". Script prints go through the C library's stdout and reach only the output.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "Lanternfolk.log";
    public const string PreviousFileName = "Lanternfolk.1.log";

    private readonly StreamWriter _file;
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly TextWriter _engineConsole;

    public string path { get; }

    private RunLog(string path, StreamWriter file)
    {
        this.path = path;
        _file = file;
        _out = Console.Out;
        _error = Console.Error;
        _engineConsole = EngineLog.Console;
        // One lock for both streams, so a line is never cut by a line of the other stream.
        var shared = TextWriter.Synchronized(file);
        Console.SetOut(new Tee(_out, shared));
        var error = new Tee(_error, shared);
        Console.SetError(error);
        EngineLog.Console = ReferenceEquals(_engineConsole, _error) ? error : new Tee(_engineConsole, shared);
    }

    /// <summary>Opens the log in <paramref name="dataDir"/>/log; null (with a note on the console) when it cannot be written.</summary>
    public static RunLog? Open(string dataDir)
    {
        string dir = Path.Combine(dataDir, "log");
        string path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new RunLog(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Lanternfolk: cannot write the log file " + path + ": " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
        EngineLog.Console = _engineConsole;
        lock (_file) _file.Dispose();
    }

    /// <summary>Writes to the console stream and to the log file.</summary>
    private sealed class Tee(TextWriter console, TextWriter file) : TextWriter
    {
        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            Safe(() => file.Write(value));
        }

        public override void Write(string? value)
        {
            console.Write(value);
            Safe(() => file.Write(value));
        }

        public override void WriteLine(string? value)
        {
            console.WriteLine(value);
            Safe(() => file.WriteLine(value));
        }

        public override void Write(char[] buffer, int index, int count)
        {
            console.Write(buffer, index, count);
            Safe(() => file.Write(buffer, index, count));
        }

        public override void Flush()
        {
            console.Flush();
            Safe(file.Flush);
        }

        // A full disk or a closed log must not take the console, or the game, down with it.
        private static void Safe(Action write)
        {
            try { write(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }
}
