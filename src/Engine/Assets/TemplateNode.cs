namespace Lanternfolk.Engine.Assets;

/// <summary>One scene object of a template: name, tag, layer, active flag, local pose, components and children.</summary>
public sealed class TemplateNode
{
    public string name { get; init; } = "";
    public string tag { get; init; } = "Untagged";
    public int layer { get; init; }
    public bool active { get; init; } = true;
    public Vector3 position { get; init; }
    public Vector3 eulerAngles { get; init; }
    public Vector3 scale { get; init; } = new(1, 1, 1);
    public IReadOnlyList<TemplateComponent> components { get; init; } = [];
    public IReadOnlyList<TemplateNode> children { get; init; } = [];

    /// <summary>The number of nodes in this subtree.</summary>
    public int Count()
    {
        int n = 1;
        foreach (var c in children) n += c.Count();
        return n;
    }
}
