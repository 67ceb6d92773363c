namespace Lanternfolk.Engine.Assets;

/// <summary>One character of a bitmap font: where it sits in the font's texture and how it is placed.</summary>
public readonly record struct FontGlyph(int codePoint, Rect rect, float xOffset, float yOffset, float xAdvance);
