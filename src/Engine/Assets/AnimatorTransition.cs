namespace Lanternfolk.Engine.Assets;

/// <summary>A move between states when a trigger parameter fires ("" from-state: from any state).</summary>
public sealed record AnimatorTransition(string from, string to, string trigger, float duration);
