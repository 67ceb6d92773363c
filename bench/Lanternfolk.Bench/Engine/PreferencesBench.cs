using BenchmarkDotNet.Attributes;

namespace Lanternfolk.Bench.Engine;

/// <summary>The preferences store: reads and writes from memory, and a durable save of a typical batch of changes.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class PreferencesBench
{
    private string _dir = "";
    private PreferencesStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lf-bench-prefs-" + Guid.NewGuid().ToString("N"));
        _store = new PreferencesStore(Path.Combine(_dir, "prefs.sqlite"));
        for (int i = 0; i < 1000; i++) _store.SetString("Lanternfolk__key" + i, "value" + i);
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int GetInt() => _store.GetInt("Lanternfolk__key500", 3);

    [Benchmark]
    public void SetInt() => _store.SetInt("Lanternfolk__counter", _n++);

    /// <summary>One key changed and saved, as the script utilities do on every write.</summary>
    [Benchmark]
    public void SetAndSaveOne()
    {
        _store.SetInt("Lanternfolk__counter", _n++);
        _store.Save();
    }

    /// <summary>Twenty keys changed, then one save (a settings screen closing).</summary>
    [Benchmark]
    public void SetTwentyAndSave()
    {
        for (int i = 0; i < 20; i++) _store.SetInt("Lanternfolk__k" + i, _n++);
        _store.Save();
    }
}
