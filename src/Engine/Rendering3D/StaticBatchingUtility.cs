namespace Lanternfolk.Engine.Rendering3D;

/// <summary>Static batching: merges the meshes of the static renderers below an object, by material.</summary>
public static class StaticBatchingUtility
{
    /// <summary>
    /// Merges every mesh renderer below <paramref name="root"/> (itself included, inactive ones too)
    /// that shares its material with at least one other into that material's batch. The renderers
    /// stay: a camera that sees every live member of a batch draws the batch once, otherwise it
    /// draws the members it sees one by one, so switching a member off still hides it. Renderers
    /// already batched are left as they are. Answers the number of batches made.
    /// </summary>
    public static int Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var noMaterial = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.isPartOfStaticBatch || r.drawMesh is not { vertexCount: > 0 }) continue;
            if (r.sharedMaterial is null) { noMaterial.Add(r); continue; }
            if (!groups.TryGetValue(r.sharedMaterial, out var list)) groups[r.sharedMaterial] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int made = 0;
        foreach (var (material, list) in groups)
            if (list.Count >= 2) { Build(material, list); made++; }
        if (noMaterial.Count >= 2) { Build(null, noMaterial); made++; }
        return made;
    }

    private static void Build(Material? material, List<MeshRenderer> renderers)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        Bounds bounds = default;
        for (int k = 0; k < renderers.Count; k++)
        {
            var r = renderers[k];
            Mesh m = r.drawMesh!;
            Transform t = r.transform;
            int baseVertex = verts.Count;
            var mv = m.vertexSpan;
            var mn = m.normalSpan;
            var mu = m.uvSpan;
            var mc = m.colorSpan;
            for (int i = 0; i < mv.Length; i++)
            {
                verts.Add(t.TransformPoint(mv[i]));
                normals.Add(i < mn.Length ? t.TransformDirection(mn[i]).normalized : Vector3.up);
                uvs.Add(i < mu.Length ? mu[i] : default);
                colors.Add(i < mc.Length ? mc[i] : Color.white);
            }
            r.staticBatchFirstIndex = tris.Count;
            foreach (int i in m.triangleSpan) tris.Add(baseVertex + i);
            r.staticBatchIndexCount = tris.Count - r.staticBatchFirstIndex;
            Bounds b = r.bounds;
            if (k == 0) bounds = b;
            else bounds.Encapsulate(b);
        }
        var combined = new Mesh { name = "Combined Mesh (" + (material?.name ?? "no material") + ")" };
        combined.vertices = verts.ToArray();
        combined.normals = normals.ToArray();
        combined.uv = uvs.ToArray();
        combined.colors = colors.ToArray();
        combined.triangles = tris.ToArray();
        var batch = new StaticBatch(material, combined, renderers.ToArray<Renderer>(), bounds);
        foreach (var r in renderers) r.staticBatch = batch;
    }
}
