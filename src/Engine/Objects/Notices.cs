namespace Lanternfolk.Engine.Objects;

/// <summary>Which frame and application notices a script type overrides.</summary>
[Flags]
internal enum Notices
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    OnGUI = 1 << 3,
    OnApplicationFocus = 1 << 4,
    OnApplicationPause = 1 << 5,
    OnApplicationQuit = 1 << 6,
    OnLevelWasLoaded = 1 << 7,
    OnPreRender = 1 << 8,
    OnPostRender = 1 << 9,
    OnPreCull = 1 << 10,
    OnRenderImage = 1 << 11,
}
