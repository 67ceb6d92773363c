using System.Diagnostics;

namespace Lanternfolk.Shell.Tests.Packs;

/// <summary>Runs a command-line tool with bytes on stdin and collects its output.</summary>
public static class NativeTool
{
    public sealed record Result(int ExitCode, byte[] Stdout, string Stderr);

    public static Result Run(string tool, IEnumerable<string> args, byte[]? stdin = null)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + tool);
        var stdout = new MemoryStream();
        var copyOut = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        var readErr = p.StandardError.ReadToEndAsync();
        if (stdin is not null) p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException(tool + " did not finish within 60 s");
        }
        copyOut.Wait();
        return new Result(p.ExitCode, stdout.ToArray(), readErr.Result);
    }

    /// <summary>Runs the tool and fails the test unless it exits with 0.</summary>
    public static byte[] Check(string tool, IEnumerable<string> args, byte[]? stdin = null)
    {
        var r = Run(tool, args, stdin);
        Assert.True(r.ExitCode == 0, $"{tool} {string.Join(' ', args)} exited with {r.ExitCode}: {r.Stderr}");
        return r.Stdout;
    }
}
