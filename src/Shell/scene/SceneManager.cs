namespace SceneLib;

/// <summary>
/// The scene controller of the shell (scene switching and scene control). Only the clear the
/// restart path calls is here so far.
/// </summary>
public static partial class SceneManager
{
    public static int clearCount { get; private set; }

    public static void Clear() => clearCount++;
}
