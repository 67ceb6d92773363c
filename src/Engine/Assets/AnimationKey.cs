namespace Lanternfolk.Engine.Assets;

/// <summary>A key of an animation curve: a value at a time in seconds.</summary>
public readonly record struct AnimationKey(float time, float value);
