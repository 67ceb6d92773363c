namespace Lanternfolk.Engine.Assets;

/// <summary>A curve of an animation clip and what it drives: the object at a relative path and a property name.</summary>
public sealed record AnimationBinding(string path, string property, AnimationCurve curve);
