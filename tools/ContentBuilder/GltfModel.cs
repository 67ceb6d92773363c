
namespace Lanternfolk.ContentBuilder;

/// <summary>
/// A skinned model read from glTF, in the engine's axes: the skin's mesh, its bones (names and
/// paths below the model's root, in the mesh's bone-index order) and the animation clips by name.
/// </summary>
public sealed class GltfModel
{
    public required string name { get; init; }
    public required Mesh mesh { get; init; }
    public required string[] boneNames { get; init; }

    /// <summary>Each bone's path from the model root ("hips/spine"), as clips and <see cref="Transform.Find"/> name it.</summary>
    public required string[] bonePaths { get; init; }

    /// <summary>Every node below the root: path, rest position and rotation in the engine's axes.</summary>
    public required IReadOnlyList<(string path, Vector3 position, Quaternion rotation)> nodes { get; init; }

    public required IReadOnlyDictionary<string, AnimationClip> clips { get; init; }
}
