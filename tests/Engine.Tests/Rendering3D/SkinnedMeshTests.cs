using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class SkinnedMeshTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    /// <summary>Two vertices, one bound to each bone; a bone at height h has bind pose "move down by h".</summary>
    private static Mesh TwoBoneMesh(int subMeshes = 1)
    {
        var m = new Mesh { name = "legs" };
        m.vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)];
        m.subMeshCount = subMeshes;
        if (subMeshes == 1) m.triangles = [0, 1, 2, 0, 2, 3];
        else { m.SetTriangles([0, 1, 2], 0); m.SetTriangles([0, 2, 3], 1); }
        m.boneWeights =
        [
            new BoneWeight { boneIndex0 = 0, weight0 = 1f },
            new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
        ];
        m.bindposes = [Matrix4x4.identity, Matrix4x4.TRS(new Vector3(0, -1, 0), Quaternion.identity, Vector3.one)];
        return m;
    }

    [Fact]
    public void Vertices_follow_their_bones_through_the_bind_poses()
    {
        var root = new GameObject("root");
        var hip = new GameObject("hip").transform;
        hip.SetParent(root.transform, false);
        var knee = new GameObject("knee").transform;
        knee.SetParent(hip, false);
        knee.localPosition = new Vector3(0, 1, 0);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = TwoBoneMesh();
        smr.bones = [hip, knee];

        var rest = new Mesh();
        smr.BakeMesh(rest);
        Assert.Equal(smr.sharedMesh.vertices, rest.vertices);

        // Bending the knee 90° about z turns the upper vertices around (0,1,0); the half-weighted one goes half way.
        knee.localRotation = Quaternion.Euler(0, 0, 90);
        var bent = new Mesh();
        smr.BakeMesh(bent);
        var v = bent.vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        AssertNear(new Vector3(0, 1, 0), v[1]);
        AssertNear(new Vector3(0, 2, 0), v[2]);
        AssertNear(new Vector3(1f, 1f, 0f), v[3]); // half at (1,0,0), half turned to (1,2,0)
        Assert.Equal(smr.sharedMesh.triangles, bent.triangles);
        // The authored mesh is never bent.
        Assert.Equal(new Vector3(1, 1, 0), smr.sharedMesh.vertices[2]);
        // Bounds follow the pose.
        AssertNear(new Vector3(1f, 2f, 0f), smr.bounds.max);
    }

    [Fact]
    public void Combining_by_sub_mesh_keeps_sub_meshes_apart_and_moves_bone_indices_past_earlier_entries()
    {
        var a = TwoBoneMesh(subMeshes: 2);
        var b = TwoBoneMesh();
        var combined = new Mesh();
        combined.CombineMeshes(
        [
            new CombineInstance { mesh = a, subMeshIndex = 0 },
            new CombineInstance { mesh = a, subMeshIndex = 1 },
            new CombineInstance { mesh = b, subMeshIndex = 0 },
        ], mergeSubMeshes: false, useMatrices: false);

        Assert.Equal(3, combined.subMeshCount);
        Assert.Equal(12, combined.vertexCount);
        Assert.Equal(6, combined.bindposes.Length);
        Assert.Equal([0, 1, 2], combined.GetTriangles(0));
        Assert.Equal([4, 6, 7], combined.GetTriangles(1));
        Assert.Equal([8, 9, 10, 8, 10, 11], combined.GetTriangles(2));
        var w = combined.boneWeights;
        Assert.Equal(1, w[1].boneIndex0);
        Assert.Equal(3, w[5].boneIndex0);
        Assert.Equal((4, 5), (w[11].boneIndex0, w[11].boneIndex1));
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0f), new Vector3(1, 1, 0)), combined.bounds);

        var merged = new Mesh();
        merged.CombineMeshes([new CombineInstance { mesh = a, subMeshIndex = 1 }, new CombineInstance { mesh = b, subMeshIndex = 0 }], mergeSubMeshes: true, useMatrices: false);
        Assert.Equal(1, merged.subMeshCount);
        Assert.Equal([0, 2, 3, 4, 5, 6, 4, 6, 7], merged.triangles);
    }

    [Fact]
    public void Sub_meshes_grow_shrink_and_replace_their_own_triangles()
    {
        var m = TwoBoneMesh(subMeshes: 2);
        m.SetTriangles([1, 2, 3, 3, 2, 1], 0);
        Assert.Equal([1, 2, 3, 3, 2, 1, 0, 2, 3], m.triangles);
        Assert.Equal([0, 2, 3], m.GetTriangles(1));
        m.subMeshCount = 3;
        Assert.Empty(m.GetTriangles(2));
        m.subMeshCount = 1;
        Assert.Equal([1, 2, 3, 3, 2, 1], m.triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(1));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 9], 0));
    }

    [Fact]
    public void A_box_collider_fits_a_renderer()
    {
        var go = new GameObject("wide");
        go.transform.position = new Vector3(10, 0, 0);
        var mf = go.AddComponent<MeshFilter>();
        var mesh = new Mesh();
        mesh.vertices = [new Vector3(-2.5f, 0, -0.5f), new Vector3(2.5f, 2, 0.5f)];
        mf.sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var box = go.AddComponent<BoxCollider>();
        box.FitTo(r);
        AssertNear(new Vector3(0, 1, 0), box.center);
        AssertNear(new Vector3(5, 2, 1), box.size);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + ", got " + actual);
}
