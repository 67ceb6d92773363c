namespace Lanternfolk.Engine.Tween;

/// <summary>Reads the value a generic tween animates.</summary>
public delegate T DOGetter<out T>();
