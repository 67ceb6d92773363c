namespace Lanternfolk.Engine.Rendering;

/// <summary>An image pass: the colour of one target pixel at texture fraction <paramref name="uv"/> (0..1 from the bottom-left).</summary>
public delegate Color ImageProgram(ShaderContext ctx, Vector2 uv);

/// <summary>The colour a mesh fragment is drawn with.</summary>
public delegate Color SurfaceProgram(ShaderContext ctx, in SurfacePoint point);

/// <summary>The colour a surface takes where a projector's picture falls on it.</summary>
public delegate Color ProjectionProgram(ShaderContext ctx, in ProjectedPoint point);
