namespace SceneLib;

/// <summary>
/// The scene controller of the shell (scene switching and scene control). Only the clear the
/// restart path calls is here so far: it drops the current map's walk layer and path finder.
/// </summary>
public static partial class SceneManager
{
    public static int clearCount { get; private set; }

    public static void Clear()
    {
        clearCount++;
        // Asking for the terrain manager must not make a runtime while none exists (a shutdown).
        if (ShellRuntime.exists) SceneMapTerrainMgr.GetInstance().Clear();
    }
}
