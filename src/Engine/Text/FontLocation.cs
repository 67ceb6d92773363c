namespace Lanternfolk.Engine.Text;

/// <summary>Where a font face lives: the file and, for collections (.ttc), the face's index in it.</summary>
public readonly record struct FontLocation(string file, int faceIndex, string family);
