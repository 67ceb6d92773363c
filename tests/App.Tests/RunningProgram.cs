/*
 * Runs the program as a child process that a test can watch and signal while it works. The
 * constructor starts the process and its two output readers, which append lines to a shared buffer
 * as they arrive. WaitForOutput polls that buffer, Signal sends a Unix signal, and WaitForExit
 * must have returned true before exitCode is read.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Lanternfolk.App.Tests;

/// <summary>The program running as a child process, with its output collected as it comes.</summary>
internal sealed partial class RunningProgram : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Written by the reader callbacks and read by the test's thread, so each access locks it.
    /// </summary>
    private readonly StringBuilder _output = new();

    public RunningProgram(string programPath, string dataDir, string[] args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(programPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        // The handlers are attached before reading begins so that no line is lost, and reading can
        // begin only once the process has started.
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public string output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public int exitCode => _process.ExitCode;

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the program ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (output.Contains(text, StringComparison.Ordinal)) return true;
            // The text may have arrived between the check above and the exit, so the buffer is
            // searched once more before giving up.
            if (_process.HasExited) return output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // the output readers reach the end
        return true;
    }

    /// <summary>
    /// SetLastError keeps the errno of the call, which Signal puts into its exception.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int sig);

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    public void Dispose()
    {
        // A test that failed midway leaves the program running; it is killed along with its child
        // processes.
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }
}
