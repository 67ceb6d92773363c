namespace Lanternfolk.Shell.Script;

/// <summary>What the widget adapters share.</summary>
internal static class Widget2Lua
{
    /// <summary>A colour given as 0–255 integers.</summary>
    public static Color Color255(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static T? On<T>(Component? c) where T : class => c ? c!.gameObject.GetComponent<T>() : null;

    public static T? On<T>(GameObject? go) where T : class => go ? go!.GetComponent<T>() : null;
}
