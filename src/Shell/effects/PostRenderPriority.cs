namespace Lanternfolk.Shell.Effects;

/// <summary>Where an effect draws among a camera's after-frame effects; a larger value draws later.</summary>
public enum PostRenderPriority
{
    GrabPass = 0,
    ScreenFlip = 1,
    GuideSceneMaskEffect = 2,
    GuideMaskEffect = 3,
    ScreenColorEffectWithObj = 4,
    ScreenColorEffect0 = 5,
    ScreenColorEffect1 = 6,
    ScreenColorEffect2 = 7,
    ScreenColorEffect3 = 8,
    ScreenSummonEffect = 9,
    CloseUpEffect = 10,
}
