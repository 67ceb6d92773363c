using System.Globalization;

namespace Lanternfolk.Engine.TestHost;

public static class Program
{
    /// <summary>
    /// prefs-batches DATA_DIR: opens the preferences store in DATA_DIR and, batch after batch
    /// without end, sets 50 keys ("b{batch}_{i}"), saves, and prints "saved {batch}". The test
    /// kills the process at some point and checks that every announced batch is on disk.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-batches")
        {
            Application.Configure(persistentDataPath: args[1]);
            PlayerPrefs.SetString("ready", "yes");
            PlayerPrefs.Save();
            for (int batch = 0; ; batch++)
            {
                for (int i = 0; i < 50; i++)
                {
                    PlayerPrefs.SetInt($"b{batch}_{i}", batch * 1000 + i);
                    PlayerPrefs.SetString($"s{batch}_{i}", new string('x', 200) + batch.ToString(CultureInfo.InvariantCulture));
                }
                PlayerPrefs.Save();
                Console.Out.WriteLine("saved " + batch.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
        Console.Error.WriteLine("usage: Lanternfolk.Engine.TestHost prefs-batches DATA_DIR");
        return 2;
    }
}
