namespace Lanternfolk.Engine.Objects;

public enum Space
{
    World = 0,
    Self = 1,
}
