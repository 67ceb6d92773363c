using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.TestHost;

public static class Program
{
    /// <summary>
    /// update DATA_DIR BUILD_DIR CONTENT_BASE API_BASE APP_KEY SECRET PANEL(1|0): runs one content
    /// update and prints every state, progress and the end ("done" or "error ...") on its own line.
    /// The tests kill it part-way and run the update again.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 8 && args[0] == "update")
        {
            Application.Configure(persistentDataPath: args[1]);
            SDKDataSubmitManager.s_send = static (_, _) => { };
            var run = new UpdateRun
            {
                dataDir = args[1], buildDir = args[2], contentBase = args[3], apiBase = args[4],
                appKey = args[5], clientSecret = args[6], panelShown = args[7] == "1", trace = Console.Out,
            };
            using var host = UpdateRun.NewHost();
            if (!run.Run(host, 120000)) return 3;
            return run.completed ? 0 : 1;
        }
        Console.Error.WriteLine("usage: Lanternfolk.Shell.TestHost update DATA_DIR BUILD_DIR CONTENT_BASE API_BASE APP_KEY SECRET PANEL");
        return 2;
    }
}
