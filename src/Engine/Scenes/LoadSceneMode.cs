namespace Lanternfolk.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across loads stay) and loads this one as the active scene.</summary>
    Single = 0,

    /// <summary>Loads this scene beside those already loaded.</summary>
    Additive = 1,
}
