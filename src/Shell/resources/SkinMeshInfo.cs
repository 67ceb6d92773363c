namespace Lanternfolk.Shell.Resources;

/// <summary>One exchangeable part of a character: its renderer, slot name, shared mesh and materials, and its bones by name.</summary>
public sealed class SkinMeshInfo
{
    public SkinnedMeshRenderer? sk;
    public string skinMeshName = "";
    public Material?[] materials = [];
    public Mesh? mesh;

    /// <summary>The names of the part's bones in its renderer's order ("" for a bone the part lost).</summary>
    public string[] bonesName = [];

    /// <summary>The part's object when it was taken from the resource manager for this part; handed back when the part goes.</summary>
    public GameObject? source;
}
