namespace Lanternfolk.Engine.Objects;

public enum SendMessageOptions
{
    /// <summary>Log an error when no script on the object has the method.</summary>
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
