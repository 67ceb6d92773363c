namespace Lanternfolk.Engine.Tests.Preferences;

[Collection(MainThreadCollection.Name)]
public sealed class DamagedPreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string DbPath => _dir.File("prefs.sqlite");

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Damages => new() { "garbage", "scrambled-pages", "empty-header" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_an_error_and_a_fresh_store_works(string damage)
    {
        using (var s = new PreferencesStore(DbPath))
        {
            for (int i = 0; i < 500; i++) s.SetString("k" + i, new string('v', 100));
            s.Save();
        }
        byte[] original = File.ReadAllBytes(DbPath);
        byte[] damaged = damage switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes(new string('#', 8192)),
            "empty-header" => new byte[original.Length],
            _ => Scramble(original),
        };
        File.WriteAllBytes(DbPath, damaged);

        using var log = new LogCapture();
        using (var s = new PreferencesStore(DbPath))
        {
            Assert.Equal(0, s.Count);
            s.SetInt("fresh", 1);
            s.Save();
        }
        using (var r = new PreferencesStore(DbPath))
            Assert.Equal(1, r.GetInt("fresh"));

        Assert.Contains("[error] Preferences file", log.Text);
        var aside = Directory.GetFiles(_dir.Path, "prefs.sqlite.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
    }

    private static byte[] Scramble(byte[] db)
    {
        // Keep the 100-byte header so the file still looks like a database; wreck every page after the first.
        var b = (byte[])db.Clone();
        var rng = new Random(7);
        for (int i = 4096; i < b.Length; i++) b[i] = (byte)rng.Next(256);
        return b;
    }
}
