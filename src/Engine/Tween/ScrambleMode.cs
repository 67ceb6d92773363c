namespace Lanternfolk.Engine.Tween;

/// <summary>What the not-yet-typed part of a typing tween shows.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    Custom = 5,
}
