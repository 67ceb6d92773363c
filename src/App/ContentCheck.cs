using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Text;
using SceneLib;

namespace Lanternfolk.App;

/// <summary>
/// The program's content check (<c>--check-content</c>): once the shell has started the scripts
/// (so the content is installed and the word list loaded the way the game loads it), it masks the
/// first word of the forbidden-word list and finds a path across the demo map's walk layer, prints
/// what it found and quits; the exit code says whether both worked.
/// </summary>
public sealed class ContentCheck : MonoBehaviour
{
    public const string DemoMap = "demo_town";

    /// <summary>Frames to wait for the scripts' start before the check fails.</summary>
    public int frameLimit = 6000;

    /// <summary>0 passed, 1 failed, -1 not run yet.</summary>
    public static int result { get; private set; } = -1;

    private int _frames;

    protected override void Update()
    {
        if (result >= 0) return;
        if (GameControl.instance is not { hasInitGame: true })
        {
            if (++_frames < frameLimit) return;
            Finish(false, "the scripts did not start within " + frameLimit + " frames");
            return;
        }
        Finish(CheckWords() & CheckMap(), "done");
    }

    private static bool CheckWords()
    {
        string words = IllegalWordsFilter.s_illegalWords ?? "";
        string first = words.Split(',')[0];
        if (first.Length == 0)
        {
            Console.WriteLine("content check: no forbidden-word list loaded");
            return false;
        }
        string masked = IllegalWordsFilter.ReplaceIllegalWords("x" + first + "x", "") ?? "";
        bool ok = masked == "x" + new string('*', first.Length) + "x";
        Console.WriteLine("content check: forbidden words " + (ok ? "mask" : "FAIL") + " '" + first + "' -> '" + masked + "'");
        return ok;
    }

    private static bool CheckMap()
    {
        var terrain = SceneMapTerrainMgr.GetInstance();
        terrain.InitTerrain(DemoMap, DemoMap + "_area", DemoMap + "_gate");
        if (terrain.grid is null)
        {
            Console.WriteLine("content check: no walk layer for " + DemoMap);
            return false;
        }
        // The town's gate starts closed; opened, the far corner is reachable.
        terrain.UpdateObstacle(7, 1);
        var path = terrain.FindPath(-14f, -10f, 14f, 10f);
        bool ok = path is { Length: > 1 } && path[^1] == new Vector3(14f, 0f, 10f);
        Console.WriteLine("content check: path on " + DemoMap + " " + (ok ? "found with " + path!.Length + " points" : "FAIL"));
        terrain.Clear();
        return ok;
    }

    private static void Finish(bool ok, string why)
    {
        result = ok ? 0 : 1;
        Console.WriteLine("content check: " + (ok ? "passed" : "failed (" + why + ")"));
        Application.Quit();
    }
}
