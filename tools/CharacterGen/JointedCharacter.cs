/*
 * Writes a skinned, animated model as one JSON text. ToGltf puts all binary numbers into a single
 * stream, block after block, while its local helpers note each block as a buffer view and an
 * accessor and return the index that the JSON refers to. The Bones table drives the skin, the node
 * tree and the clips, with WorldRest giving each bone's place in the model and AddBox its
 * geometry. Clip appends its keys to the same stream through a delegate, so the buffer is encoded
 * only after everything else is written.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanternfolk.CharacterGen;

/// <summary>
/// The demo character as a glTF 2.0 file: boxes for body parts, each bound wholly to one bone of a
/// small skeleton (hips → spine → head, arms on the spine, legs on the hips), with an "idle" clip
/// (breathing, arms hanging) and a "run" clip (legs and arms swinging). glTF's own axes: y up,
/// right-handed, metres; one buffer embedded as base64.
/// </summary>
public static class JointedCharacter
{
    /// <summary>A bone: its name, parent index (−1 root), rest position relative to the parent, and the box it carries.</summary>
    internal sealed record Bone(string name, int parent, float[] rest, float[] boxCenter, float[] boxSize);

    /// <summary>
    /// A bone's place in this array is also its node index and joint index, so reordering must keep
    /// the parent values in step and hips at 0, which the skin and the root node refer to by
    /// number. Boxes sit relative to their bone: a leg starts at y 0.95 and reaches down to 0.05.
    /// </summary>
    internal static readonly Bone[] Bones =
    [
        new("hips", -1, [0f, 1.0f, 0f], [0f, 0.05f, 0f], [0.36f, 0.2f, 0.2f]),
        new("spine", 0, [0f, 0.15f, 0f], [0f, 0.25f, 0f], [0.4f, 0.5f, 0.22f]),
        new("head", 1, [0f, 0.55f, 0f], [0f, 0.15f, 0f], [0.26f, 0.28f, 0.26f]),
        new("arm_l", 1, [-0.26f, 0.45f, 0f], [0f, -0.28f, 0f], [0.1f, 0.56f, 0.1f]),
        new("arm_r", 1, [0.26f, 0.45f, 0f], [0f, -0.28f, 0f], [0.1f, 0.56f, 0.1f]),
        new("leg_l", 0, [-0.1f, -0.05f, 0f], [0f, -0.45f, 0f], [0.13f, 0.9f, 0.13f]),
        new("leg_r", 0, [0.1f, -0.05f, 0f], [0f, -0.45f, 0f], [0.13f, 0.9f, 0.13f]),
    ];

    public static string ToGltf()
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        var views = new JsonArray();
        var accessors = new JsonArray();

        // The returned index is the view's place in the array, so views may only be appended. The
        // target marks vertex or index data and is left out for matrices and animation keys.
        int View(int start, int length, int? target = null)
        {
            var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = start, ["byteLength"] = length };
            if (target is { } t) v["target"] = t;
            views.Add(v);
            return views.Count - 1;
        }
        // The count is in elements, not numbers: 504 floats of VEC3 are 168. glTF demands min and
        // max for positions and key times.
        int Accessor(int view, int componentType, int count, string type, float[]? min = null, float[]? max = null)
        {
            var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null) a["min"] = new JsonArray(min.Select(x => (JsonNode)x).ToArray());
            if (max is not null) a["max"] = new JsonArray(max.Select(x => (JsonNode)x).ToArray());
            accessors.Add(a);
            return accessors.Count - 1;
        }
        int Floats(IReadOnlyList<float> values, int components, string type, bool bounds = false, int? target = null)
        {
            int start = (int)bin.Position;
            foreach (var f in values) w.Write(f);
            int view = View(start, (int)bin.Position - start, target);
            float[]? min = null, max = null;
            if (bounds)
            {
                min = new float[components]; max = new float[components];
                for (int c = 0; c < components; c++)
                {
                    min[c] = float.MaxValue; max[c] = float.MinValue;
                    // Walks one component at a time: for c = 1 of a VEC3 it visits values 1, 4, 7
                    // and so on.
                    for (int i = c; i < values.Count; i += components) { min[c] = Math.Min(min[c], values[i]); max[c] = Math.Max(max[c], values[i]); }
                }
            }
            return Accessor(view, 5126, values.Count / components, type, min, max);
        }

        // The skin: every box's 24 vertices (4 per face, so faces keep flat normals) in the bind pose.
        var pos = new List<float>();
        var nrm = new List<float>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        var idx = new List<ushort>();
        for (int b = 0; b < Bones.Length; b++)
        {
            // Vertices are stored at their rest place in the model, not relative to the bone; the
            // inverse bind matrices below take that offset out again.
            var world = WorldRest(b);
            var c = Bones[b].boxCenter;
            var h = Bones[b].boxSize.Select(s => s / 2f).ToArray();
            AddBox(pos, nrm, idx, [world[0] + c[0], world[1] + c[1], world[2] + c[2]], h);
            // Must match the 24 vertices AddBox adds. Each vertex has four joint slots; the first
            // holds the bone with weight 1, the others weigh nothing.
            for (int i = 0; i < 24; i++) { joints.AddRange([(ushort)b, 0, 0, 0]); weights.AddRange([1f, 0f, 0f, 0f]); }
        }
        int aPos = Floats(pos, 3, "VEC3", bounds: true, target: 34962);
        int aNrm = Floats(nrm, 3, "VEC3", target: 34962);
        // Joint numbers are 16-bit, so they are written here rather than by Floats; four per
        // vertex make 8 bytes, which keeps the weights after them aligned to four.
        int start = (int)bin.Position;
        foreach (var j in joints) w.Write(j);
        int aJoints = Accessor(View(start, (int)bin.Position - start, 34962), 5123, joints.Count / 4, "VEC4");
        int aWeights = Floats(weights, 4, "VEC4", target: 34962);
        start = (int)bin.Position;
        foreach (var i in idx) w.Write(i);
        int aIdx = Accessor(View(start, (int)bin.Position - start, 34963), 5123, idx.Count, "SCALAR");
        // Float data must start at a multiple of four bytes. Seven boxes of 36 two-byte indices
        // take 504 bytes, so here nothing is added.
        Pad(w);

        // Inverse bind matrices: the bones are not turned at rest, so each is a move back from the bone's world rest point.
        var ibm = new List<float>();
        for (int b = 0; b < Bones.Length; b++)
        {
            var p = WorldRest(b);
            ibm.AddRange([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -p[0], -p[1], -p[2], 1]); // column-major
        }
        int aIbm = Floats(ibm, 16, "MAT4");

        // First and last keys are equal in each track, so a clip can loop without a jump. In idle,
        // arm_l hangs at negative x, where a negative z turn moves its lower end outward; arm_r
        // mirrors it. In run, each arm swings against the leg on its own side, and the spine's
        // three equal keys hold a steady 8-degree lean.
        var animations = new JsonArray
        {
            Clip("idle", new()
            {
                ["spine"] = [(0f, 0f), (1f, 3f), (2f, 0f)],
                ["arm_l"] = [(0f, -4f), (1f, -7f), (2f, -4f)],
                ["arm_r"] = [(0f, 4f), (1f, 7f), (2f, 4f)],
            }, "z", Floats),
            Clip("run", new()
            {
                ["leg_l"] = [(0f, 35f), (0.4f, -35f), (0.8f, 35f)],
                ["leg_r"] = [(0f, -35f), (0.4f, 35f), (0.8f, -35f)],
                ["arm_l"] = [(0f, -30f), (0.4f, 30f), (0.8f, -30f)],
                ["arm_r"] = [(0f, 30f), (0.4f, -30f), (0.8f, 30f)],
                ["spine"] = [(0f, 8f), (0.4f, 8f), (0.8f, 8f)],
            }, "x", Floats),
        };

        var nodes = new JsonArray();
        for (int b = 0; b < Bones.Length; b++)
        {
            var n = new JsonObject { ["name"] = Bones[b].name, ["translation"] = new JsonArray(Bones[b].rest.Select(x => (JsonNode)x).ToArray()) };
            var kids = Enumerable.Range(0, Bones.Length).Where(k => Bones[k].parent == b).ToArray();
            // glTF does not allow an empty children array, so leaf bones leave it out.
            if (kids.Length > 0) n["children"] = new JsonArray(kids.Select(k => (JsonNode)k).ToArray());
            nodes.Add(n);
        }
        nodes.Add(new JsonObject { ["name"] = "body", ["mesh"] = 0, ["skin"] = 0 });
        // With seven bones, body is node 7 and this root is node 8, which the scene below names as
        // Bones.Length + 1. Its two children are the hips and the body.
        nodes.Add(new JsonObject { ["name"] = "lantern_hero", ["children"] = new JsonArray(0, Bones.Length) });

        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Lanternfolk CharacterGen" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Bones.Length + 1) }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "body",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = aPos, ["NORMAL"] = aNrm, ["JOINTS_0"] = aJoints, ["WEIGHTS_0"] = aWeights },
                    ["indices"] = aIdx,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "cloth",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.85f, 0.55f, 0.25f, 1f) },
            }),
            ["skins"] = new JsonArray(new JsonObject
            {
                ["inverseBindMatrices"] = aIbm,
                ["skeleton"] = 0,
                ["joints"] = new JsonArray(Enumerable.Range(0, Bones.Length).Select(i => (JsonNode)i).ToArray()),
            }),
            ["animations"] = animations,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
        };
        // The buffer goes in last, since its length and base64 text must cover everything written
        // above, the clips' keys included.
        w.Flush();
        doc["buffers"] = new JsonArray(new JsonObject
        {
            ["byteLength"] = (int)bin.Length,
            ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray()),
        });
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// A named delegate, because Clip uses the optional parameters, which a Func cannot carry.
    /// </summary>
    private delegate int FloatWriter(IReadOnlyList<float> values, int components, string type, bool bounds = false, int? target = null);

    /// <summary>A clip turning bones about one axis: per bone, keys of (time, degrees); linear, rotation channels only.</summary>
    private static JsonObject Clip(string name, Dictionary<string, (float t, float deg)[]> turns, string axis, FloatWriter floats)
    {
        var samplers = new JsonArray();
        var channels = new JsonArray();
        foreach (var (bone, keys) in turns)
        {
            // Names must occur in Bones; FindIndex gives -1 for others.
            int node = Array.FindIndex(Bones, b => b.name == bone);
            int input = floats(keys.Select(k => k.t).ToArray(), 1, "SCALAR", bounds: true);
            var q = new List<float>();
            foreach (var (_, deg) in keys)
            {
                // A quaternion holds the sine and cosine of half the angle, and pi / 360 halves
                // and converts to radians in one step: 35 degrees about x give about (0.301, 0, 0,
                // 0.954), in x, y, z, w order.
                float half = deg * MathF.PI / 360f, s = MathF.Sin(half);
                q.AddRange(axis == "x" ? [s, 0f, 0f, MathF.Cos(half)] : [0f, 0f, s, MathF.Cos(half)]);
            }
            int output = floats(q, 4, "VEC4");
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = "rotation" } });
        }
        return new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = channels };
    }

    /// <summary>
    /// Adds rest offsets up the parents to the root, which suffices because no bone is turned at
    /// rest: the head stands at 0.55 + 0.15 + 1.0 = 1.70.
    /// </summary>
    internal static float[] WorldRest(int bone)
    {
        float x = 0, y = 0, z = 0;
        for (int b = bone; b >= 0; b = Bones[b].parent) { x += Bones[b].rest[0]; y += Bones[b].rest[1]; z += Bones[b].rest[2]; }
        return [x, y, z];
    }

    /// <summary>An axis-aligned box, counter-clockwise faces seen from outside (glTF's front faces).</summary>
    private static void AddBox(List<float> pos, List<float> nrm, List<ushort> idx, float[] c, float[] h)
    {
        int[][] faces = [[0, 1], [0, -1], [1, 1], [1, -1], [2, 1], [2, -1]];
        foreach (var f in faces)
        {
            int axis = f[0], sign = f[1];
            // Taking the next two axes in cyclic order makes u cross v point along +axis, so the
            // first corner list turns counter-clockwise seen from outside; a negative face needs
            // the reverse order.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            int baseVertex = pos.Count / 3;
            (float a, float b)[] corners = sign > 0 ? [(-1, -1), (1, -1), (1, 1), (-1, 1)] : [(-1, -1), (-1, 1), (1, 1), (1, -1)];
            foreach (var (a, b) in corners)
            {
                var p = new float[3];
                p[axis] = c[axis] + sign * h[axis];
                p[u] = c[u] + a * h[u];
                p[v] = c[v] + b * h[v];
                pos.AddRange(p);
                var n = new float[3];
                n[axis] = sign;
                nrm.AddRange(n);
            }
            idx.AddRange([(ushort)baseVertex, (ushort)(baseVertex + 1), (ushort)(baseVertex + 2), (ushort)baseVertex, (ushort)(baseVertex + 2), (ushort)(baseVertex + 3)]);
        }
    }

    private static void Pad(BinaryWriter w)
    {
        while (w.BaseStream.Position % 4 != 0) w.Write((byte)0);
    }
}
