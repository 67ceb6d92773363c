namespace Lanternfolk.Engine.Rendering;

/// <summary>A window backend could not open a window: there is no display, or the graphics library failed to start.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message, Exception? inner = null) : base(message, inner) { }
}
