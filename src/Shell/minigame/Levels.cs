namespace ParkourGame;

/// <summary>The level asset: every level, level number n (from 1) being <c>list[n - 1]</c>.</summary>
public sealed class Levels
{
    public List<LevelOption> list = new();
}
