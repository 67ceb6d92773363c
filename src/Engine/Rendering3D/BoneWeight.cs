namespace Lanternfolk.Engine.Rendering3D;

/// <summary>Up to four bones (indices into the renderer's bone list) that move a vertex, with their weights.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>The same weights with every bone index moved by <paramref name="by"/>.</summary>
    internal readonly BoneWeight Offset(int by) => this with
    {
        boneIndex0 = boneIndex0 + by, boneIndex1 = boneIndex1 + by, boneIndex2 = boneIndex2 + by, boneIndex3 = boneIndex3 + by,
    };

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight w && Equals(w);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
