namespace Lanternfolk.Lua.Tests;

public enum Shade { Dark = 1, Light = 2, Neon = 40 }

public class Widget
{
    public Widget(string name) => Name = name;
    public string Name { get; set; }
    public int Depth { get; set; }
    public bool Destroyed { get; set; }
    public int Width => 100;
    public string Last = "";

    public string Describe() => "widget " + Name;
    public void Set(int v) => Last = "int:" + v;
    public void Set(string v) => Last = "string:" + v;
    public void Set(int a, int b) => Last = "pair:" + a + "," + b;
    public void Set(Widget w) => Last = "widget:" + w.Name;

    public static int Created;
    public static Widget? Current { get; set; }
    public static bool TryFind(string name, out int id)
    {
        id = name.Length;
        return name.Length > 0;
    }
}

public sealed class Button : Widget
{
    public Button(string name) : base(name) { }
    public string Click() => "clicked " + Name;
}

/// <summary>A type no test registers.</summary>
public sealed class Secret
{
    public string Key = "hidden";
}
