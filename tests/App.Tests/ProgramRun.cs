using System.Diagnostics;

namespace Lanternfolk.App.Tests;

/// <summary>Runs the built program as a child process with its own data folder.</summary>
internal sealed class ProgramRun : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "lf-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The program in its own build folder, where its packaged content was built beside it
    /// (this test's folder gets only the assemblies).
    /// </summary>
    public static string ProgramPath { get; } = FindProgram();

    private static string FindProgram()
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string framework = Path.GetFileName(here);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln"))) continue;
            string path = Path.Combine(dir.FullName, "src", "App", "bin", configuration, framework, "Lanternfolk.dll");
            if (File.Exists(path)) return path;
            break;
        }
        return Path.Combine(here, "Lanternfolk.dll");
    }

    public (int code, string output) Run(IDictionary<string, string?>? env, params string[] args) => Run(ProgramPath, env, args);

    /// <summary>Runs the program at <paramref name="programPath"/> (a published copy, say) to its end.</summary>
    public (int code, string output) Run(string programPath, IDictionary<string, string?>? env, params string[] args)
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
        psi.ArgumentList.Add(DataDir);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program and keeps collecting its output; the caller waits, signals or kills it.</summary>
    public RunningProgram Start(params string[] args) => new(ProgramPath, DataDir, args);

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (DirectoryNotFoundException) { }
    }
}
