namespace Lanternfolk.App.Tests;

/// <summary>
/// A first start from an empty data folder, through the update and into the town, logs no error
/// line but those the shell writes at error level by design (progress and state reports).
/// </summary>
public sealed class CleanStartLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-clean-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The shell's own error-level lines of a sound start, each with why it is one.</summary>
    public static readonly (string start, string reason)[] Expected =
    [
        ("VersionMgr, ClearSavedPrefsCache, ", "the first start clears the stored version state and reports the cache folder"),
        ("初始化游戏解压 ", "the first-start copy's start milestone"),
        ("StreamingAssetsBehaviour，解压结束， 总时间：", "the first-start copy's elapsed time"),
        ("VersionMgr, DecompressionAppRes:decodeapptime=", "the time the first-start copy began"),
        ("VersionMgr, DecompressionAppRes, LOCAL_APP_SHOW_VERSION:", "the package version the copy came from"),
        ("获取版本md5文件开始", "the resource list fetch's start milestone"),
        ("获取版本md5文件成功", "the resource list fetch's success milestone"),
        ("DownlaodFile.Clear, 清理下载数量：", "the downloader reports how many transfers it stopped when it is cleared"),
        ("DecompresManager， 复制结束， 总时间：", "the update's copy into the cache reports its time and size"),
        ("[ socket network ]------ipv4------", "the game connection reports the address family it chose"),
        ("[ socket network ] --- ip addr --- ", "and the address it connects to"),
        ("ResourceMgr.Clear 清理数据开始", "the teardown at quit"),
    ];

    [Fact]
    public void A_clean_first_start_update_and_town_log_no_unexpected_error()
    {
        string scripts = Path.Combine(AppContext.BaseDirectory, "Scripts");
        string script = Path.Combine(_dir, "clean_start.lua");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(scripts, "Play.lua")) + "\n" + File.ReadAllText(Path.Combine(scripts, "clean_start.lua")));
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", script);
        Assert.True(code == 0, output);
        Assert.Contains("clean: in town", output);

        var log = File.ReadAllLines(Path.Combine(run.DataDir, "log", "Lanternfolk.log"));
        // The update really ran (1 to 2), so its error-level reports are among the lines read.
        Assert.Contains(log, l => l.StartsWith("[warning] _isDecodeUpkDone:localResUpdateVer=2", StringComparison.Ordinal));
        const string Error = "[error] ";
        var unexpected = log.Where(l => l.StartsWith(Error, StringComparison.Ordinal))
            .Select(l => l[Error.Length..])
            .Where(l => !Expected.Any(e => l.StartsWith(e.start, StringComparison.Ordinal)))
            .ToArray();
        Assert.True(unexpected.Length == 0, "unexpected error lines:\n" + string.Join('\n', unexpected));
    }
}
