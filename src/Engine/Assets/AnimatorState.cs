namespace Lanternfolk.Engine.Assets;

/// <summary>A state of an animator controller: the clip it plays (by asset name) and the speed.</summary>
public sealed record AnimatorState(string name, string clip, float speed);
