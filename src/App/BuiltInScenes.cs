using Lanternfolk.Shell.Core;

namespace Lanternfolk.App;

/// <summary>The program's scenes: the splash, the main scene with the game control, and the wait scene of a restart.</summary>
public static class BuiltInScenes
{
    public const string Splash = "Splash";
    public const string LoadingWait = "LoadingWait";

    public static void Register()
    {
        SceneManager.RegisterScene(Splash, BuildSplash);
        SceneManager.RegisterScene(GameSplashInit.MainSceneName, BuildMain);
        SceneManager.RegisterScene(LoadingWait, BuildLoadingWait);
    }

    private static void AddCamera(Color background)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = background;
    }

    private static void BuildSplash(Scene scene)
    {
        AddCamera(Color.black);
        var go = new GameObject("SplashRoot");
        var quad = go.AddComponent<ScreenQuad>();
        quad.fullScreen = true;
        quad.preserveAspect = true;
        // Field values are in place before the splash component is created, as scene data would be.
        var holder = new GameObject("Splash");
        holder.SetActive(false);
        var splash = holder.AddComponent<GameSplashInit>();
        splash.texture = quad;
        splash.splash_img = new[]
        {
            new SplashImg(SplashImages.Night(), 1.5f),
            new SplashImg(SplashImages.Dawn(), 1.5f),
        };
        holder.SetActive(true);
    }

    private static void BuildMain(Scene scene)
    {
        AddCamera(new Color(0.06f, 0.07f, 0.12f));
        var control = new GameObject("GameControl");
        control.SetActive(false);
        // The main scene's authored configuration: run the content update (against the
        // development servers in a developer build).
        control.AddComponent<GameBasicConfig>().useLocalAssets = false;
        control.AddComponent<GameControl>();
        // Map switches run on the kept game control object, as the start-up scene places them.
        control.AddComponent<SceneLib.SceneLoadMgr>();
        control.AddComponent<MainSceneView>();
        control.SetActive(true);
    }

    private static void BuildLoadingWait(Scene scene) => AddCamera(Color.black);
}
