namespace Lanternfolk.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
