using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Bench.Update;

/// <summary>
/// What a new content version costs the version manager before any download: reading the server's
/// resource list, diffing it against the installed checksums, dropping other languages' files and
/// normalising the downloaded-set keys, for a list of 5,000 bundles with 1% changed.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ResListDiffBench
{
    private string _server = "";
    private OrderedDictionary<string, string> _local = new();

    [GlobalSetup]
    public void Setup()
    {
        var local = new StringBuilder();
        var server = new StringBuilder();
        for (int i = 0; i < 5000; i++)
        {
            string path = i % 10 == 0 ? $"gui/localization/{(i % 20 == 0 ? "english" : "chinese")}/p{i}.ravel3d" : $"prefabs/group{i % 37}/p{i}.ravel3d";
            string md5 = (i * 2654435761u).ToString("X8", CultureInfo.InvariantCulture) + "0123456789ABCDEF01234567";
            string changed = i % 100 == 7 ? "F" + md5[1..] : md5;
            if (i > 0) { local.Append(','); server.Append(','); }
            local.Append(path).Append(':').Append(md5).Append(':').Append(1000 + i);
            server.Append(path).Append(':').Append(changed).Append(':').Append(1000 + i);
        }
        _local = ResConst.VerToDic(local.ToString(), 0, 1);
        _server = server.ToString();
    }

    [Benchmark]
    public int DiffFiveThousand()
    {
        var serverMd5 = ResConst.VerToDic(_server, 0, 1);
        var changed = ResConst.GetLocalizationDownloadRes(ResConst.GetUpdate(_local, serverMd5)) ?? new List<string>();
        var sizes = ResConst.VerToDic(_server, 0, 2);
        long total = 0;
        foreach (var p in changed)
        {
            total += long.Parse(sizes[p], CultureInfo.InvariantCulture);
            _ = VersionMgr.NormalizeResKey(p);
        }
        return changed.Count + (int)(total & 1);
    }
}
