namespace Lanternfolk.Engine.Tween;

/// <summary>Which way a tweener component plays.</summary>
public enum Direction
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}
