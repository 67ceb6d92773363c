namespace Lanternfolk.Engine.Tween;

/// <summary>A tween notification (start, update, loop, completion, kill, sequence callbacks).</summary>
public delegate void TweenCallback();

/// <summary>A notification carrying a value (virtual value tweens).</summary>
public delegate void TweenCallback<in T>(T value);
