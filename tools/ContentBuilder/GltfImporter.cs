/*
 * Turns a glTF model into a GltfModel and writes meshes and clips out as JSON text. Load reads the
 * file and hands its bytes to Read, which decodes the buffers, finds the skinned node and the top
 * of its skeleton, then builds the mesh, bind poses, node list and clips in turn. Binary data
 * reaches ReadMesh, ReadClip and the bind poses through one Accessors reader, while node
 * translations and rotations come straight from the JSON. The z mirroring must agree in all these
 * places, or skin, rest pose and animation drift apart. ClipJson and MeshJson work on finished
 * objects and need no glTF.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanternfolk.ContentBuilder;

/// <summary>
/// Reads a glTF 2.0 skinned model (JSON with embedded or side-by-side binary buffers) into engine
/// objects, without any graphics library. glTF is right-handed and the engine left-handed: z is
/// mirrored (positions, rotations, bind poses) and triangles are turned round to stay front-facing.
/// Only what a character needs is read: the first skin, its mesh's triangle primitives (one
/// sub-mesh each), and linear or step rotation/translation/scale channels.
/// </summary>
public static class GltfImporter
{
    public static GltfModel Load(string path)
    {
        // The model's full folder is passed on because buffer names are relative to it; the bare
        // file name becomes the model's name and the prefix of error messages.
        var json = File.ReadAllBytes(path);
        return Read(json, Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Order matters here: buffers before the reader, parents before the root search, and the root
    /// before any path is built, since PathOf and BonePath capture root and rootIsJoint.
    /// </summary>
    public static GltfModel Read(byte[] json, string folder, string name)
    {
        // The JsonElements taken below stay valid only until doc is disposed on return, so the
        // result holds plain arrays, strings and engine objects.
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        if (!r.TryGetProperty("asset", out var asset) || !(asset.GetProperty("version").GetString() ?? "").StartsWith("2.", StringComparison.Ordinal))
            throw new InvalidDataException(name + ": not a glTF 2.0 file");
        // Buffers keep their file order, because buffer views refer to them by index.
        var buffers = r.GetProperty("buffers").EnumerateArray().Select(b => Buffer(b, folder, name)).ToArray();
        var reader = new Accessors(r, buffers, name);
        var nodes = r.GetProperty("nodes").EnumerateArray().ToArray();
        // glTF lists children only; this turns the links round so that paths can be walked
        // upwards. A value of -1 marks a node without a parent.
        var parent = new int[nodes.Length];
        Array.Fill(parent, -1);
        for (int i = 0; i < nodes.Length; i++)
            if (nodes[i].TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray()) parent[k.GetInt32()] = i;

        // Takes the first node in file order that has both a skin and a mesh. The explicit default
        // of -1 is needed because 0 is a valid node index.
        var skinNode = Enumerable.Range(0, nodes.Length).FirstOrDefault(i => nodes[i].TryGetProperty("skin", out _) && nodes[i].TryGetProperty("mesh", out _), -1);
        if (skinNode < 0) throw new InvalidDataException(name + ": no skinned mesh node");
        var skin = r.GetProperty("skins")[nodes[skinNode].GetProperty("skin").GetInt32()];
        // The order of this list is the bone index order: JOINTS_0 values, bind poses, boneNames
        // and bonePaths all count by it, so it must not be sorted or filtered.
        int[] joints = skin.GetProperty("joints").EnumerateArray().Select(j => j.GetInt32()).ToArray();
        // The model root is the top node above the skeleton; paths are taken below it.
        int root = joints[0];
        while (parent[root] >= 0) root = parent[root];
        // Walks from the node up to the root, which is left out, then reverses the names. With
        // root "Armature" over "hips" over "spine", spine gives "hips/spine" and the root itself
        // gives an empty string.
        string PathOf(int node)
        {
            var parts = new List<string>();
            for (int n = node; n >= 0 && n != root; n = parent[n]) parts.Add(NodeName(nodes, n));
            parts.Reverse();
            return string.Join('/', parts);
        }
        // A skeleton whose top joint is itself the top node keeps that joint as a child of the model root.
        bool rootIsJoint = joints.Contains(root);
        // With "hips" as both joint and top node, hips gives "hips" and its child gives
        // "hips/spine". Clips, bones and the node list share this function, so their paths match.
        string BonePath(int node) => rootIsJoint ? (node == root ? NodeName(nodes, root) : NodeName(nodes, root) + "/" + PathOf(node)) : PathOf(node);

        var mesh = ReadMesh(r, reader, nodes[skinNode].GetProperty("mesh").GetInt32(), name);
        if (skin.TryGetProperty("inverseBindMatrices", out var ibm))
        {
            // One 4x4 matrix per joint, laid end to end: joint 2 starts at float 32.
            var m = reader.Floats(ibm.GetInt32(), 16);
            var poses = new Matrix4x4[joints.Length];
            for (int j = 0; j < joints.Length; j++) poses[j] = Mirror(ColumnMajor(m, j * 16));
            mesh.bindposes = poses;
        }
        else mesh.bindposes = Enumerable.Repeat(Matrix4x4.identity, joints.Length).ToArray();

        // The rest pose of the nodes under the root, as path, position and rotation. Node scale is
        // not recorded.
        var nodeList = new List<(string, Vector3, Quaternion)>();
        for (int i = 0; i < nodes.Length; i++)
        {
            // The mesh node is left out, and so is a root that is not a joint, since that one
            // stands for the model itself.
            if (i == skinNode || (i == root && !rootIsJoint)) continue;
            int n = i;
            while (n >= 0 && n != root) n = parent[n];
            // The walk ended at -1 instead of the root, so the node belongs to another tree of the
            // scene.
            if (n != root) continue;
            nodeList.Add((BonePath(i), MirrorPoint(Vec3(nodes[i], "translation", 0f)), MirrorRotation(Quat(nodes[i]))));
        }

        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (r.TryGetProperty("animations", out var anims))
        {
            int index = 0;
            foreach (var a in anims.EnumerateArray())
            {
                // An unnamed animation is called after its position among all animations, named
                // ones included: an unnamed third one becomes "clip2".
                string clipName = a.TryGetProperty("name", out var cn) && cn.GetString() is { Length: > 0 } s ? s : "clip" + index;
                index++;
                // Assigning by key means that a later animation with the same name replaces the
                // earlier one.
                clips[clipName] = ReadClip(a, reader, n => BonePath(n), name + " clip " + clipName);
            }
        }
        return new GltfModel
        {
            name = name,
            mesh = mesh,
            boneNames = joints.Select(j => NodeName(nodes, j)).ToArray(),
            bonePaths = joints.Select(BonePath).ToArray(),
            nodes = nodeList,
            clips = clips,
        };
    }

    /// <summary>
    /// A missing or empty name falls back to the node's index, as in "node7", so a path has no
    /// empty part.
    /// </summary>
    private static string NodeName(JsonElement[] nodes, int i) =>
        nodes[i].TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s ? s : "node" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gets a buffer's bytes either from a base64 data URI or from a file, and checks them against
    /// the declared length.
    /// </summary>
    private static byte[] Buffer(JsonElement b, string folder, string name)
    {
        string uri = b.GetProperty("uri").GetString() ?? "";
        byte[] data;
        const string b64 = ";base64,";
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            // The media type before the marker is ignored; the payload is everything after it.
            int at = uri.IndexOf(b64, StringComparison.Ordinal);
            if (at < 0) throw new InvalidDataException(name + ": a data buffer that is not base64");
            data = Convert.FromBase64String(uri[(at + b64.Length)..]);
        }
        else
        {
            // A side-by-side file only: the name may not climb out of the model's folder.
            string file = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(uri)));
            // The path is made full first, which resolves "..". The separator at the end matters:
            // without it a folder "/a/fox" would also accept "/a/fox2/x.bin".
            if (!file.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException(name + ": buffer '" + uri + "' lies outside the model's folder");
            data = File.ReadAllBytes(file);
        }
        int length = b.GetProperty("byteLength").GetInt32();
        // Extra bytes at the end are accepted and kept; only a shortfall is an error.
        if (data.Length < length) throw new InvalidDataException(name + ": buffer shorter than its byteLength");
        return data;
    }

    /// <summary>
    /// Joins the primitives into one set of vertex lists, with a triangle list for each. Attributes
    /// are appended in step with the positions, so a vertex has the same index in every complete
    /// list.
    /// </summary>
    private static Mesh ReadMesh(JsonElement r, Accessors reader, int meshIndex, string name)
    {
        var m = r.GetProperty("meshes")[meshIndex];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var subs = new List<int[]>();
        foreach (var p in m.GetProperty("primitives").EnumerateArray())
        {
            // Mode 4 is triangles, which is also what glTF means when the mode is absent.
            if (p.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) throw new InvalidDataException(name + ": only triangle primitives are read");
            var attrs = p.GetProperty("attributes");
            // Indices in a primitive count from its own first vertex. If earlier primitives
            // brought 100 vertices, index 5 here becomes 105.
            int baseVertex = pos.Count;
            var pf = reader.Floats(attrs.GetProperty("POSITION").GetInt32(), 3);
            int count = pf.Length / 3;
            for (int i = 0; i < count; i++) pos.Add(MirrorPoint(new Vector3(pf[i * 3], pf[i * 3 + 1], pf[i * 3 + 2])));
            if (attrs.TryGetProperty("NORMAL", out var na))
            {
                var nf = reader.Floats(na.GetInt32(), 3);
                for (int i = 0; i < count; i++) nrm.Add(MirrorPoint(new Vector3(nf[i * 3], nf[i * 3 + 1], nf[i * 3 + 2])));
            }
            if (attrs.TryGetProperty("TEXCOORD_0", out var ta))
            {
                var tf = reader.Floats(ta.GetInt32(), 2);
                // glTF puts the picture's origin top left; the engine's texture coordinates start bottom left.
                for (int i = 0; i < count; i++) uv.Add(new Vector2(tf[i * 2], 1f - tf[i * 2 + 1]));
            }
            // Joints and weights are taken only as a pair. The joint numbers are positions in the
            // skin's joint list, not node indices.
            if (attrs.TryGetProperty("JOINTS_0", out var ja) && attrs.TryGetProperty("WEIGHTS_0", out var wa))
            {
                var jf = reader.Floats(ja.GetInt32(), 4);
                var wf = reader.Floats(wa.GetInt32(), 4);
                for (int i = 0; i < count; i++)
                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)jf[i * 4], boneIndex1 = (int)jf[i * 4 + 1], boneIndex2 = (int)jf[i * 4 + 2], boneIndex3 = (int)jf[i * 4 + 3],
                        weight0 = wf[i * 4], weight1 = wf[i * 4 + 1], weight2 = wf[i * 4 + 2], weight3 = wf[i * 4 + 3],
                    });
            }
            // A primitive without indices uses its vertices in order, three to a triangle.
            int[] idx = p.TryGetProperty("indices", out var ia)
                ? reader.Floats(ia.GetInt32(), 1).Select(f => (int)f).ToArray()
                : Enumerable.Range(0, count).ToArray();
            // Must come before the swap below, which reaches two entries past each triangle's
            // first corner.
            if (idx.Length % 3 != 0) throw new InvalidDataException(name + ": index count not a multiple of 3");
            for (int i = 0; i < idx.Length; i += 3)
            {
                // Mirroring z turns the winding: swap two corners to keep the front face.
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            }
            for (int i = 0; i < idx.Length; i++)
            {
                // The cast to uint turns a negative index into a huge one, so one comparison
                // covers both ends. Checking before the base is added keeps an index from reaching
                // another primitive's vertices.
                if ((uint)idx[i] >= (uint)count) throw new InvalidDataException(name + ": index out of range");
                idx[i] += baseVertex;
            }
            subs.Add(idx);
        }
        var mesh = new Mesh { name = m.TryGetProperty("name", out var mn) ? mn.GetString() ?? name : name };
        mesh.vertices = pos.ToArray();
        // An attribute counts only if every primitive with vertices supplied it. If one lacks it,
        // the list is shorter than the positions and its entries would belong to the wrong
        // vertices, so the whole list is dropped.
        if (nrm.Count == pos.Count) mesh.normals = nrm.ToArray();
        if (uv.Count == pos.Count) mesh.uv = uv.ToArray();
        if (weights.Count == pos.Count) mesh.boneWeights = weights.ToArray();
        mesh.subMeshCount = subs.Count;
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i);
        // Missing normals are worked out from the faces, so this waits until vertices and
        // triangles are set.
        if (nrm.Count != pos.Count) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Splits each channel into one curve per component, so a rotation gives four bindings and a
    /// translation or scale three. The path function is passed in so that clips name nodes as the
    /// skeleton does.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement a, Accessors reader, Func<int, string> pathOf, string name)
    {
        var samplers = a.GetProperty("samplers").EnumerateArray().ToArray();
        var bindings = new List<AnimationBinding>();
        float length = 0f;
        foreach (var ch in a.GetProperty("channels").EnumerateArray())
        {
            var target = ch.GetProperty("target");
            // A channel without a target node has nothing to address and is skipped.
            if (!target.TryGetProperty("node", out var nodeEl)) continue;
            string targetPath = target.GetProperty("path").GetString() ?? "";
            var s = samplers[ch.GetProperty("sampler").GetInt32()];
            string interp = s.TryGetProperty("interpolation", out var ip) ? ip.GetString() ?? "LINEAR" : "LINEAR";
            if (interp == "CUBICSPLINE") throw new InvalidDataException(name + ": cubic spline channels are not read");
            var times = reader.Floats(s.GetProperty("input").GetInt32(), 1);
            // The clip ends at the latest last key of its channels; this relies on key times being
            // in rising order.
            if (times.Length > 0) length = Math.Max(length, times[^1]);
            // The signs below are MirrorRotation and MirrorPoint written out per component, so the
            // three must change together. Scale has no direction and keeps its signs.
            string path = pathOf(nodeEl.GetInt32());
            (string property, int width, float[] sign) = targetPath switch
            {
                "rotation" => ("localRotation", 4, new[] { -1f, -1f, 1f, 1f }),
                "translation" => ("localPosition", 3, new[] { 1f, 1f, -1f }),
                "scale" => ("localScale", 3, new[] { 1f, 1f, 1f }),
                _ => ("", 0, Array.Empty<float>()),
            };
            if (width == 0) continue; // morph weights: nothing to drive
            var values = reader.Floats(s.GetProperty("output").GetInt32(), width);
            // Linear and step channels hold one value set per key: 10 rotation keys need 40
            // floats.
            if (values.Length != times.Length * width) throw new InvalidDataException(name + ": sampler output does not match its input");
            string axes = width == 4 ? "xyzw" : "xyz";
            for (int c = 0; c < width; c++)
            {
                var keys = new List<AnimationKey>();
                for (int k = 0; k < times.Length; k++)
                {
                    // A step holds its value up to the next key: a second key just before it keeps the curve flat.
                    if (interp == "STEP" && k > 0) keys.Add(new AnimationKey(MathF.BitDecrement(times[k]), values[(k - 1) * width + c] * sign[c]));
                    // For a step with values 5 and 7 at times 0 and 1, the keys are (0, 5), (just
                    // under 1, 5) and (1, 7).
                    keys.Add(new AnimationKey(times[k], values[k * width + c] * sign[c]));
                }
                bindings.Add(new AnimationBinding(path, property + "." + axes[c], new AnimationCurve(keys)));
            }
        }
        // Keys keep their own times in seconds; the frame rate of 30 is stored with the clip and
        // nothing is resampled to it.
        return new AnimationClip(length, 30f, loop: true, bindings);
    }

    /// <summary>The clip as the content's ".anim" JSON.</summary>
    public static string ClipJson(AnimationClip clip, bool loop)
    {
        using var ms = new MemoryStream();
        // The writer needs its own scope: disposing it flushes the last bytes, which must happen
        // before the stream is read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("length", clip.length);
            w.WriteNumber("frameRate", clip.frameRate);
            // Written from the argument, not from the clip, so the caller decides.
            w.WriteBoolean("loop", loop);
            w.WriteStartArray("curves");
            foreach (var b in clip.bindings)
            {
                w.WriteStartObject();
                w.WriteString("path", b.path);
                w.WriteString("property", b.property);
                w.WriteStartArray("keys");
                foreach (var k in b.curve.keys)
                {
                    // A key is a two-number array, time first.
                    w.WriteStartArray();
                    w.WriteNumberValue(k.time);
                    w.WriteNumberValue(k.value);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// A mesh as the engine's ".mesh" asset: vertices, normals, texture coordinates, the sub-meshes'
    /// triangles, and for a skinned mesh its bone weights and bind poses (see docs/formats.md).
    /// </summary>
    public static string MeshJson(Mesh mesh)
    {
        // One row a line keeps the file readable and its diffs small.
        var sb = new StringBuilder("{\n  \"kind\": \"mesh\"");
        // Rows begins with a comma, so it can only follow the "kind" entry already in the builder.
        Rows(sb, "vertices", mesh.vertices, static v => [v.x, v.y, v.z]);
        Rows(sb, "normals", mesh.normals, static v => [v.x, v.y, v.z]);
        if (mesh.uv.Length > 0) Rows(sb, "uv", mesh.uv, static v => [v.x, v.y]);
        // One row per sub-mesh, holding all its vertex indices. They become floats only because
        // Rows takes floats.
        Rows(sb, "subMeshes", Enumerable.Range(0, mesh.subMeshCount).ToArray(), i => mesh.GetTriangles(i).Select(t => (float)t).ToArray());
        // Written row by row, unlike glTF's column order: i = 7 is row 1, column 3.
        if (mesh.bindposes.Length > 0)
            Rows(sb, "bindposes", mesh.bindposes, static m => Enumerable.Range(0, 16).Select(i => m[i / 4, i % 4]).ToArray());
        // Eight numbers per vertex: four bone indices, then their four weights in the same order.
        if (mesh.boneWeights.Length > 0)
            Rows(sb, "boneWeights", mesh.boneWeights, static b => [b.boneIndex0, b.boneIndex1, b.boneIndex2, b.boneIndex3, b.weight0, b.weight1, b.weight2, b.weight3]);
        return sb.Append("\n}\n").ToString();
    }

    /// <summary>
    /// Appends one named array, with a line per item. Two items give "[1, 2]" and "[3, 4]" on their
    /// own lines, while no items give "[]".
    /// </summary>
    private static void Rows<T>(StringBuilder sb, string name, T[] items, Func<T, float[]> numbers)
    {
        sb.Append(",\n  \"").Append(name).Append("\": [");
        for (int i = 0; i < items.Length; i++)
        {
            sb.Append(i == 0 ? "\n    [" : ",\n    [");
            var row = numbers(items[i]);
            for (int k = 0; k < row.Length; k++)
            {
                if (k > 0) sb.Append(", ");
                // "R" with the invariant culture writes text that reads back as the same float and
                // uses a point whatever the machine's locale.
                sb.Append(row[k].ToString("R", CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
        sb.Append(items.Length == 0 ? "]" : "\n  ]");
    }

    /// <summary>
    /// An absent property gives fill in all three components; a present one must have at least
    /// three numbers.
    /// </summary>
    private static Vector3 Vec3(JsonElement node, string prop, float fill)
    {
        if (!node.TryGetProperty(prop, out var a)) return new Vector3(fill, fill, fill);
        var f = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// glTF stores x, y, z, w, the order the constructor is given. Without a rotation the node is
    /// unturned.
    /// </summary>
    private static Quaternion Quat(JsonElement node)
    {
        if (!node.TryGetProperty("rotation", out var a)) return Quaternion.identity;
        var f = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Serves directions as well as points, which is why normals use it too.
    /// </summary>
    private static Vector3 MirrorPoint(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but not about z. A quarter turn about y, (0, 0.707,
    /// 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(-q.x, -q.y, q.z, q.w);

    /// <summary>
    /// Reads 16 floats from at, column by column. The translation is in floats 12 to 14 and ends up
    /// in column 3.
    /// </summary>
    private static Matrix4x4 ColumnMajor(float[] m, int at)
    {
        var r = new Matrix4x4();
        for (int col = 0; col < 4; col++)
            for (int row = 0; row < 4; row++) r[row, col] = m[at + col * 4 + row];
        return r;
    }

    /// <summary>S·M·S with S = diag(1, 1, −1, 1): the same placement seen with z mirrored.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // Negates the entries that lie in row 2 or column 2 but not both. The z translation at [2,
        // 3] changes sign, while [2, 2] would be negated twice and so stays.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                if ((row == 2) != (col == 2)) m[row, col] = -m[row, col];
        return m;
    }

    /// <summary>Typed reads of accessors as floats (integers widened; normalised integers scaled to 0..1).</summary>
    private sealed class Accessors(JsonElement root, byte[][] buffers, string name)
    {
        /// <summary>
        /// Accessors and views are looked up by their index in the file, so the order must be kept.
        /// </summary>
        private readonly JsonElement[] _accessors = root.GetProperty("accessors").EnumerateArray().ToArray();
        private readonly JsonElement[] _views = root.GetProperty("bufferViews").EnumerateArray().ToArray();

        /// <summary>
        /// Returns count times width floats, packed without gaps however the source is laid out.
        /// Callers state the width they expect, and another accessor type is refused rather than
        /// misread.
        /// </summary>
        public float[] Floats(int accessor, int width)
        {
            var a = _accessors[accessor];
            int count = a.GetProperty("count").GetInt32();
            int comps = (a.GetProperty("type").GetString() ?? "") switch
            {
                "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16,
                var t => throw new InvalidDataException(name + ": accessor type " + t + " is not read"),
            };
            if (comps != width) throw new InvalidDataException(name + ": accessor " + accessor + " has " + comps + " components, " + width + " expected");
            int type = a.GetProperty("componentType").GetInt32();
            // Bytes per component; this also rejects unknown component types before any data is
            // touched.
            int size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw new InvalidDataException(name + ": component type " + type) };
            bool normalized = a.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
            var result = new float[count * comps];
            if (!a.TryGetProperty("bufferView", out var bv)) return result; // all zero, as glTF says
            var view = _views[bv.GetInt32()];
            var data = buffers[view.GetProperty("buffer").GetInt32()];
            // Both offsets are optional and add up: the view's place in the buffer, then the
            // accessor's place in the view.
            int start = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
            // Without a stride the elements are packed, so a float VEC3 takes 12 bytes.
            // Interleaved positions and normals would have a stride of 24.
            int stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt32() : comps * size;
            int viewEnd = (view.TryGetProperty("byteOffset", out var vo2) ? vo2.GetInt32() : 0) + view.GetProperty("byteLength").GetInt32();
            // The last element needs only its own bytes, not a full stride: three float VEC3s with
            // stride 24 end 2 * 24 + 12 = 60 bytes after start. Both the view's end and the
            // buffer's real size limit this.
            if (count > 0 && (start < 0 || start + (count - 1) * stride + comps * size > Math.Min(viewEnd, data.Length)))
                throw new InvalidDataException(name + ": accessor " + accessor + " runs past its buffer");
            for (int i = 0; i < count; i++)
                for (int c = 0; c < comps; c++)
                {
                    var span = data.AsSpan(start + i * stride + c * size, size);
                    // Normalised signed values run from -1 to 1. The clamp is there because the
                    // lowest one falls just below: -128 / 127 is about -1.008.
                    result[i * comps + c] = type switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(span),
                        5125 => BinaryPrimitives.ReadUInt32LittleEndian(span),
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(span) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(span),
                        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(span) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(span),
                        5121 => normalized ? span[0] / 255f : span[0],
                        _ => normalized ? Math.Max((sbyte)span[0] / 127f, -1f) : (sbyte)span[0],
                    };
                }
            return result;
        }
    }
}
