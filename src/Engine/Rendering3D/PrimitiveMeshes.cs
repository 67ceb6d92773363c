namespace Lanternfolk.Engine.Rendering3D;

/// <summary>The built-in meshes scene data can name: a unit cube, a 10 × 10 ground plane and a unit quad, centred on the origin.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A new mesh for "Cube", "Plane" or "Quad" (any letter case); null for other names.</summary>
    public static Mesh? Create(string name) => name.ToLowerInvariant() switch
    {
        "cube" => Cube(),
        "plane" => Grid(10f, 10),
        "quad" => Quad(),
        _ => null,
    };

    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        Face(Vector3.up, Vector3.forward, Vector3.right);
        Face(Vector3.down, Vector3.back, Vector3.right);
        Face(Vector3.forward, Vector3.up, Vector3.left);
        Face(Vector3.back, Vector3.up, Vector3.right);
        Face(Vector3.right, Vector3.up, Vector3.forward);
        Face(Vector3.left, Vector3.up, Vector3.back);
        var m = new Mesh { name = "Cube" };
        m.vertices = v.ToArray();
        m.normals = n.ToArray();
        m.uv = uv.ToArray();
        m.triangles = t.ToArray();
        return m;

        void Face(Vector3 normal, Vector3 up, Vector3 right)
        {
            int b = v.Count;
            Vector3 c = normal * 0.5f, hu = up * 0.5f, hr = right * 0.5f;
            v.Add(c - hr - hu); v.Add(c - hr + hu); v.Add(c + hr + hu); v.Add(c + hr - hu);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            t.Add(b); t.Add(b + 1); t.Add(b + 2);
            t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
    }

    /// <summary>A flat grid in x/z facing up, <paramref name="size"/> on a side, <paramref name="cells"/> cells along each side.</summary>
    public static Mesh Grid(float size, int cells)
    {
        int k = cells + 1;
        var v = new Vector3[k * k];
        var n = new Vector3[k * k];
        var uv = new Vector2[k * k];
        for (int z = 0; z < k; z++)
            for (int x = 0; x < k; x++)
            {
                int i = z * k + x;
                v[i] = new Vector3(-size / 2f + size * x / cells, 0f, -size / 2f + size * z / cells);
                n[i] = Vector3.up;
                uv[i] = new Vector2((float)x / cells, (float)z / cells);
            }
        var t = new int[cells * cells * 6];
        int o = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * k + x;
                t[o++] = a; t[o++] = a + k; t[o++] = a + k + 1;
                t[o++] = a; t[o++] = a + k + 1; t[o++] = a + 1;
            }
        var m = new Mesh { name = "Plane" };
        m.vertices = v;
        m.normals = n;
        m.uv = uv;
        m.triangles = t;
        return m;
    }

    /// <summary>A unit square in x/y facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        m.normals = [Vector3.back, Vector3.back, Vector3.back, Vector3.back];
        m.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }
}
