namespace Lanternfolk.Engine.Rendering;

public enum DrawKind : byte
{
    FillRect,
    Texture,
    Text,
}
