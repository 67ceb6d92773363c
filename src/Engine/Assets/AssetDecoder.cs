/*
 * Decode picks a reader by asset kind: text, images, sounds, TrueType fonts and data work on the
 * raw bytes, while the other kinds go through DecodeJson, which parses one document and hands its
 * root to a Read method. Small helpers such as Req, Array, Str and Floats fetch fields and throw
 * short messages, to which DecodeJson adds the asset's name. Textures named by atlases, bitmap
 * fonts and materials are found through the resolveTexture callback, so this code need not know
 * where they are kept. Nothing is remembered between calls.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// Turns the stored bytes of an asset into its engine object, checking what it reads. Every
/// fault comes out as an <see cref="InvalidDataException"/> that says what is wrong.
/// </summary>
internal static class AssetDecoder
{
    /// <summary>Largest image side accepted, so a lying header cannot demand gigabytes.</summary>
    public const int MaxTextureSide = ImageLimits.MaxSide;

    /// <summary>
    /// Each level of template children costs two levels of JSON depth, the list and the node in it,
    /// so 128 leaves room for about sixty nested nodes and also bounds the recursion of ReadNode.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <param name="resolveTexture">Finds a texture that an atlas or bitmap font names (same bundle or folder).</param>
    public static Object Decode(string assetName, AssetKind kind, byte[] bytes, Func<string, Texture2D?> resolveTexture)
    {
        // The arms are tried in order. A font whose bytes look like JSON fails its guard and falls
        // to the IsDefined arm, where it is read as a bitmap font; that arm must stay below the
        // specific ones or it would take their kinds too.
        Object asset = kind switch
        {
            AssetKind.Text => new TextAsset(bytes),
            AssetKind.Texture => DecodeTexture(assetName, bytes),
            AssetKind.AudioClip => DecodeAudio(assetName, bytes),
            AssetKind.Font when !LooksLikeJson(bytes) => DecodeTrueType(assetName, bytes),
            AssetKind.Data => DecodeData(assetName, bytes),
            _ when AssetKinds.IsDefined(kind) => DecodeJson(assetName, kind, bytes, resolveTexture),
            _ => throw new InvalidDataException("'" + assetName + "': unknown asset kind " + (int)kind),
        };
        // A shader keeps the name ReadShader gave it from its JSON. Everything else is named after
        // its entry, so "ui/menu.atlas" becomes "menu".
        if (asset is not Shader) asset.name = Path.GetFileNameWithoutExtension(assetName);
        return asset;
    }

    /// <summary>
    /// The first byte that is neither white space nor part of a byte order mark decides. The tags
    /// that DecodeTrueType accepts do not begin with a brace, so the two font forms cannot be
    /// confused; empty or blank input counts as not JSON.
    /// </summary>
    private static bool LooksLikeJson(byte[] b)
    {
        foreach (byte c in b)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            return c == (byte)'{';
        }
        return false;
    }

    private static Texture2D DecodeTexture(string assetName, byte[] bytes)
    {
        // Check answers null for an acceptable image and otherwise the reason. It runs before
        // LoadImage, so a refused image never gets as far as having its pixels decoded.
        if (ImageLimits.Check(bytes) is { } why) throw new InvalidDataException("'" + assetName + "': " + why);
        var t = new Texture2D(1, 1);
        if (!t.LoadImage(bytes)) throw new InvalidDataException("'" + assetName + "': not a readable image");
        return t;
    }

    /// <summary>
    /// Looks at the length and the leading four-byte tag only; the font's tables are not examined
    /// here. Twelve bytes is the size of the header that starts such a file.
    /// </summary>
    private static Font DecodeTrueType(string assetName, byte[] b)
    {
        if (b.Length < 12) throw new InvalidDataException("'" + assetName + "': font file too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (tag is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */ or 0x74746366u /* ttcf */))
            throw new InvalidDataException("'" + assetName + "': not a TrueType or OpenType font");
        return new Font(b);
    }

    /// <summary>
    /// The format is told from the leading bytes and not from the asset's extension. In a WAV, four
    /// size bytes stand between "RIFF" and "WAVE", hence the second comparison at byte 8.
    /// </summary>
    private static AudioClip DecodeAudio(string assetName, byte[] b)
    {
        if (b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(assetName, b);
        if (b.Length >= 4 && b.AsSpan(0, 4).SequenceEqual("OggS"u8)) return DecodeOgg(assetName, b);
        throw new InvalidDataException("'" + assetName + "': neither a WAV nor an Ogg file");
    }

    /// <summary>
    /// Walks the chunks that follow the 12-byte RIFF header, keeps the fields of the format chunk
    /// and stops at the data chunk. The format chunk must therefore come first: if it does not,
    /// channels is still 0 after the loop and the file is refused.
    /// </summary>
    private static AudioClip DecodeWav(string assetName, byte[] b)
    {
        int pos = 12, channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            long body = pos + 8L;
            // Only a data chunk may claim more bytes than the file holds, because its size is
            // clamped below. For other chunks this check also keeps the field reads inside the
            // array.
            if (body + size > b.Length && !id.SequenceEqual("data"u8)) throw new InvalidDataException("'" + assetName + "': WAV chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read, blockAlign, ends 14 bytes into the chunk body, so 16 bytes
                // cover all of them.
                if (size < 16) throw new InvalidDataException("'" + assetName + "': WAV format chunk too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                // Clamped because a rate above int.MaxValue would turn negative in the cast.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 12)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 20));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataSize = Math.Min(size, b.Length - body);
                break;
            }
            // Chunks start at even distances, so an odd size is followed by a pad byte: a chunk at
            // 36 with size 5 puts the next one at 36 + 8 + 5 + 1 = 50.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        // Refusing a zero blockAlign here also protects the division below.
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException("'" + assetName + "': WAV file without a valid format chunk");
        if (dataSize < 0) throw new InvalidDataException("'" + assetName + "': WAV file without a data chunk");
        // A block holds one sample for each channel, so 176400 data bytes with a blockAlign of 4
        // make 44100 sample frames. An empty data chunk gives a clip of 0 frames.
        return new AudioClip(b, AudioClipFormat.Wav, channels, rate, (int)(dataSize / blockAlign));
    }

    private static AudioClip DecodeOgg(string assetName, byte[] b)
    {
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        if (b.Length < 28) throw new InvalidDataException("'" + assetName + "': Ogg file too short");
        // Byte 26 is the number of segments, and the table has one byte for each, so with one
        // segment the packet starts at 28. In the packet come the type byte 1, "vorbis", a
        // four-byte version, the channel count at 11 and the rate at 12 to 15, which is why 16
        // bytes are required.
        int segments = b[26], packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("'" + assetName + "': Ogg file without a Vorbis identification header");
        int channels = b[packet + 11];
        int rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(packet + 12)));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("'" + assetName + "': Vorbis header with no channels or rate");
        // The identification header states no length, so 0 is passed where the WAV reader gives
        // its frame count.
        return new AudioClip(b, AudioClipFormat.Ogg, channels, rate, 0);
    }

    private static DataAsset DecodeData(string assetName, byte[] bytes)
    {
        // AssetBundle.Load catches InvalidDataException but not JsonException, so a parse error
        // has to be converted or it would escape to whoever loads the asset.
        try { return new DataAsset(Utf8(bytes)); }
        catch (JsonException e) { throw new InvalidDataException("'" + assetName + "': not JSON: " + e.Message, e); }
    }

    private static Object DecodeJson(string assetName, AssetKind kind, byte[] bytes, Func<string, Texture2D?> resolveTexture)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, s_json); }
        catch (JsonException e) { throw new InvalidDataException("'" + assetName + "': not JSON: " + e.Message, e); }
        // The document is disposed on leaving this block. Whatever outlives it must be read out or
        // cloned first, which is why the lazy queries inside end in ToList or ToArray; that also
        // makes their faults surface within the try.
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'" + assetName + "': expected a JSON object");
            try
            {
                return kind switch
                {
                    AssetKind.SpriteAtlas => ReadAtlas(r, resolveTexture),
                    AssetKind.Font => ReadBitmapFont(r, resolveTexture),
                    AssetKind.Material => ReadMaterial(r, resolveTexture),
                    AssetKind.Shader => ReadShader(assetName, r),
                    AssetKind.Scene => new SceneAsset(Str(r, "name", Path.GetFileNameWithoutExtension(assetName)), Array(r, "roots").Select(ReadNode).ToList(), ReadSceneSettings(r, resolveTexture)),
                    AssetKind.Template => new ObjectTemplate(ReadNode(Req(r, "root"))),
                    AssetKind.AnimationClip => ReadClip(r),
                    AssetKind.AnimatorController => ReadController(r),
                    AssetKind.Text => new TextAsset(Str(r, "text", "")),
                    AssetKind.Mesh => ReadMeshAsset(Path.GetFileNameWithoutExtension(assetName), r),
                    _ => throw new InvalidDataException("unknown asset kind " + (int)kind),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
            {
                // JsonElement reports a value of the wrong form through these types: GetInt32
                // throws InvalidOperationException on text and FormatException on 1.5.
                // Constructors add ArgumentException, for example for an unknown default state.
                throw new InvalidDataException("'" + assetName + "': " + e.Message, e);
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith('\''))
            {
                // A message that starts with a single quote already names its asset and passes
                // through unchanged. The readers below must therefore not begin a message with
                // one, or the asset's name would be missing from the log.
                throw new InvalidDataException("'" + assetName + "': " + e.Message, e);
            }
        }
    }

    private static SpriteAtlas ReadAtlas(JsonElement r, Func<string, Texture2D?> resolveTexture)
    {
        var tex = Texture(r, resolveTexture);
        var sprites = new List<SpriteInfo>();
        foreach (var s in Array(r, "sprites"))
        {
            string name = Str(s, "name", null);
            var rect = RectOf(Req(s, "rect"));
            // A sprite may touch the edges: x 96 with width 32 fits a texture 128 wide, while x 97
            // does not. Empty rectangles are refused.
            if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.x + rect.width > tex.width || rect.y + rect.height > tex.height)
                throw new InvalidDataException("sprite '" + name + "' lies outside the " + tex.width + "x" + tex.height + " atlas texture");
            // Both fields are optional: the border falls back to four zeros and the pivot to the
            // middle of the sprite.
            var border = s.TryGetProperty("border", out var b) ? Floats(b, 4) : new float[4];
            var pivot = s.TryGetProperty("pivot", out var p) ? Floats(p, 2) : [0.5f, 0.5f];
            sprites.Add(new SpriteInfo(name, rect, border[0], border[1], border[2], border[3], new Vector2(pivot[0], pivot[1])));
        }
        return new SpriteAtlas(tex, sprites);
    }

    private static Font ReadBitmapFont(JsonElement r, Func<string, Texture2D?> resolveTexture)
    {
        // A "ttf" field settles the matter: the font is made from the file name and size, and any
        // "texture" or "glyphs" beside it are not read.
        if (r.TryGetProperty("ttf", out var ttf))
            return new Font(ttf.GetString() is { Length: > 0 } file ? file : throw new InvalidDataException("\"ttf\" must name a font file"),
                r.TryGetProperty("size", out var size) ? size.GetInt32() : 0);
        var tex = Texture(r, resolveTexture);
        var glyphs = new List<FontGlyph>();
        foreach (var g in Array(r, "glyphs"))
        {
            string ch = Str(g, "char", null);
            if (ch.Length == 0) throw new InvalidDataException("glyph without a character");
            var off = g.TryGetProperty("offset", out var o) ? Floats(o, 2) : new float[2];
            var rect = RectOf(Req(g, "rect"));
            // ConvertToUtf32 joins a surrogate pair into one code point (D83D DE00 becomes 1F600)
            // and ignores text after the first character. A lone surrogate throws
            // ArgumentException, which DecodeJson converts. Without "advance" the glyph's own
            // width is used.
            glyphs.Add(new FontGlyph(char.ConvertToUtf32(ch, 0), rect, off[0], off[1], g.TryGetProperty("advance", out var a) ? a.GetSingle() : rect.width));
        }
        return new Font(tex, r.TryGetProperty("lineHeight", out var lh) ? lh.GetSingle() : 0f, glyphs);
    }

    /// <summary>
    /// A scene's "materials" (name → material description), "meshes" (name → {"vertices":[[x,y,z],…],
    /// "triangles":[…], "normals", "uv", "colors"}), "fog" ({"enabled","mode","color","start","end","density"})
    /// and "ambient" colour.
    /// </summary>
    private static SceneSettings ReadSceneSettings(JsonElement r, Func<string, Texture2D?> resolveTexture)
    {
        // Each block is optional, and what the JSON leaves out keeps the value that SceneSettings
        // starts with.
        var s = new SceneSettings();
        if (r.TryGetProperty("materials", out var mats))
            foreach (var m in mats.EnumerateObject())
            {
                var mat = ReadMaterial(m.Value, resolveTexture);
                mat.name = m.Name;
                s.materials[m.Name] = mat;
            }
        if (r.TryGetProperty("meshes", out var meshes))
            foreach (var m in meshes.EnumerateObject())
            {
                // Caught here, and not just in DecodeJson, so that the message can say which of
                // the scene's meshes is at fault.
                try { s.meshes[m.Name] = ReadMesh(m.Name, m.Value); }
                catch (ArgumentException e) { throw new InvalidDataException("mesh '" + m.Name + "': " + e.Message, e); }
            }
        if (r.TryGetProperty("fog", out var fog))
        {
            // hasFog says that the scene describes fog at all, fog whether it is on. A block
            // without "enabled" turns it on; {"enabled": false} gives hasFog true and fog false.
            s.hasFog = true;
            s.fog = !fog.TryGetProperty("enabled", out var en) || en.GetBoolean();
            if (fog.TryGetProperty("mode", out var mode)) s.fogMode = new TemplateValue(mode).AsEnum<FogMode>();
            if (fog.TryGetProperty("color", out var c)) s.fogColor = new TemplateValue(c).AsColor();
            if (fog.TryGetProperty("start", out var st)) s.fogStartDistance = st.GetSingle();
            if (fog.TryGetProperty("end", out var end)) s.fogEndDistance = end.GetSingle();
            if (fog.TryGetProperty("density", out var d)) s.fogDensity = d.GetSingle();
            // Checked after the whole block is read, so a scene that gives only "end" is compared
            // with the default start. Equal distances pass, and other modes are not checked.
            if (s.fogMode == FogMode.Linear && s.fogEndDistance < s.fogStartDistance)
                throw new InvalidDataException("fog ends before it starts");
        }
        if (r.TryGetProperty("ambient", out var amb)) s.ambientLight = new TemplateValue(amb).AsColor();
        return s;
    }

    private static Mesh ReadMesh(string name, JsonElement r)
    {
        var m = new Mesh { name = name };
        m.vertices = Array(r, "vertices").Select(v => { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }).ToArray();
        m.triangles = Array(r, "triangles").Select(t => t.GetInt32()).ToArray();
        if (r.TryGetProperty("uv", out var uv)) m.uv = uv.EnumerateArray().Select(v => { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }).ToArray();
        if (r.TryGetProperty("colors", out var cs)) m.colors = cs.EnumerateArray().Select(c => new TemplateValue(c).AsColor()).ToArray();
        // Comes after vertices and triangles because RecalculateNormals derives missing normals
        // from them.
        if (r.TryGetProperty("normals", out var ns)) m.normals = ns.EnumerateArray().Select(v => { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }).ToArray();
        else m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// A mesh asset: a scene mesh's fields, with "subMeshes" (one index list each) in place of
    /// "triangles" when it has several, and for a skinned mesh "boneWeights" (per vertex
    /// [bone0, bone1, bone2, bone3, weight0, weight1, weight2, weight3]) and "bindposes" (per bone
    /// 16 numbers, row by row).
    /// </summary>
    private static Mesh ReadMeshAsset(string name, JsonElement r)
    {
        Mesh m;
        if (r.TryGetProperty("subMeshes", out var subs))
        {
            // The two fields are alternatives; with both present it would be unclear which index
            // lists count.
            if (r.TryGetProperty("triangles", out _)) throw new InvalidDataException("a mesh has \"triangles\" or \"subMeshes\", not both");
            m = new Mesh { name = name };
            m.vertices = Array(r, "vertices").Select(v => { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }).ToArray();
            var lists = subs.EnumerateArray().Select(l => l.EnumerateArray().Select(t => t.GetInt32()).ToArray()).ToArray();
            if (lists.Length == 0) throw new InvalidDataException("\"subMeshes\" is empty");
            // The count is set before the loop fills slots 0 to count - 1.
            m.subMeshCount = lists.Length;
            for (int i = 0; i < lists.Length; i++) m.SetTriangles(lists[i], i);
            if (r.TryGetProperty("uv", out var uv)) m.uv = uv.EnumerateArray().Select(v => { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }).ToArray();
            if (r.TryGetProperty("colors", out var cs)) m.colors = cs.EnumerateArray().Select(c => new TemplateValue(c).AsColor()).ToArray();
            if (r.TryGetProperty("normals", out var ns)) m.normals = ns.EnumerateArray().Select(v => { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }).ToArray();
            else m.RecalculateNormals();
        }
        else m = ReadMesh(name, r);
        // From here on the checks apply to both forms of mesh. An empty uv list is allowed, but
        // normals were either given or calculated above and must match the vertices one to one.
        int vertices = m.vertexCount;
        if (m.uv.Length is not 0 && m.uv.Length != vertices) throw new InvalidDataException("\"uv\" has " + m.uv.Length + " entries for " + vertices + " vertices");
        if (m.normals.Length != vertices) throw new InvalidDataException("\"normals\" has " + m.normals.Length + " entries for " + vertices + " vertices");
        // Must stay ahead of the weights, whose bone numbers are checked against the number of
        // bind poses.
        if (r.TryGetProperty("bindposes", out var bp))
            m.bindposes = bp.EnumerateArray().Select(e =>
            {
                var f = Floats(e, 16);
                var x = new Matrix4x4();
                // i / 4 is the row and i % 4 the column, so f[7] lands in row 1, column 3.
                for (int i = 0; i < 16; i++) x[i / 4, i % 4] = f[i];
                return x;
            }).ToArray();
        if (r.TryGetProperty("boneWeights", out var bw))
        {
            int bones = m.bindposes.Length;
            var weights = bw.EnumerateArray().Select(e =>
            {
                // Bone numbers arrive as floats along with the weights, and the casts below drop
                // any fraction.
                var f = Floats(e, 8);
                var w = new BoneWeight
                {
                    boneIndex0 = (int)f[0], boneIndex1 = (int)f[1], boneIndex2 = (int)f[2], boneIndex3 = (int)f[3],
                    weight0 = f[4], weight1 = f[5], weight2 = f[6], weight3 = f[7],
                };
                // Only slots with a weight are checked, so an unused slot may hold any number,
                // such as -1. With 2 bind poses, bone 2 at weight 0.5 is refused and at weight 0
                // accepted.
                foreach (var (bone, weight) in new[] { (w.boneIndex0, w.weight0), (w.boneIndex1, w.weight1), (w.boneIndex2, w.weight2), (w.boneIndex3, w.weight3) })
                    if (weight != 0f && (bone < 0 || bone >= bones))
                        throw new InvalidDataException("a bone weight names bone " + bone + " of " + bones + " bind poses");
                return w;
            }).ToArray();
            if (weights.Length != vertices) throw new InvalidDataException("\"boneWeights\" has " + weights.Length + " entries for " + vertices + " vertices");
            m.boneWeights = weights;
        }
        return m;
    }

    /// <summary>
    /// Textures are stored by name, and only "_MainTex" is also resolved to an object. All fields
    /// are optional.
    /// </summary>
    private static Material ReadMaterial(JsonElement r, Func<string, Texture2D?> resolveTexture)
    {
        var m = new Material { shaderName = Str(r, "shader", ""), renderQueue = r.TryGetProperty("renderQueue", out var q) ? q.GetInt32() : -1 };
        if (r.TryGetProperty("colors", out var cs))
            foreach (var c in cs.EnumerateObject()) m.colors[c.Name] = new TemplateValue(c.Value).AsColor();
        if (r.TryGetProperty("floats", out var fs))
            foreach (var f in fs.EnumerateObject()) m.floats[f.Name] = f.Value.GetSingle();
        // A JSON null becomes an empty name, which the length test below then leaves unresolved.
        if (r.TryGetProperty("textures", out var ts))
            foreach (var t in ts.EnumerateObject()) m.textures[t.Name] = t.Value.GetString() ?? "";
        // A texture kept elsewhere stays a name; 3D drawing then shows the colour alone.
        if (m.textures.TryGetValue("_MainTex", out var main) && main.Length > 0) m.mainTexture = resolveTexture(main);
        return m;
    }

    private static Shader ReadShader(string assetName, JsonElement r)
    {
        // The file name is only a fallback here, since Decode does not rename shaders.
        var s = new Shader
        {
            name = Str(r, "name", Path.GetFileNameWithoutExtension(assetName)),
            renderQueue = r.TryGetProperty("renderQueue", out var q) ? q.GetInt32() : 2000,
            source = Str(r, "source", ""),
        };
        if (r.TryGetProperty("properties", out var ps))
            foreach (var p in ps.EnumerateObject()) s.properties[p.Name] = new TemplateValue(p.Value).AsString();
        return s;
    }

    private static AnimationClip ReadClip(JsonElement r)
    {
        var bindings = new List<AnimationBinding>();
        foreach (var c in Array(r, "curves"))
        {
            var keys = new List<AnimationKey>();
            foreach (var k in Array(c, "keys"))
            {
                // A key is a pair of time and value, in that order.
                var f = Floats(k, 2);
                keys.Add(new AnimationKey(f[0], f[1]));
            }
            bindings.Add(new AnimationBinding(Str(c, "path", ""), Str(c, "property", null), new AnimationCurve(keys)));
        }
        // Without "length" the clip lasts until its latest key: curves ending at 1.5 and 2 give 2,
        // and a clip without keys gives 0.
        float length = r.TryGetProperty("length", out var l) ? l.GetSingle() : bindings.SelectMany(b => b.curve.keys).Select(k => k.time).DefaultIfEmpty(0).Max();
        return new AnimationClip(length, r.TryGetProperty("frameRate", out var fr) ? fr.GetSingle() : 30f, r.TryGetProperty("loop", out var lp) && lp.GetBoolean(), bindings);
    }

    private static AnimatorController ReadController(JsonElement r)
    {
        var states = Array(r, "states").Select(s => new AnimatorState(Str(s, "name", null), Str(s, "clip", ""), s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f)).ToList();
        var parameters = r.TryGetProperty("parameters", out var ps) ? ps.EnumerateArray().Select(p => p.GetString() ?? "").ToList() : [];
        var transitions = r.TryGetProperty("transitions", out var ts)
            ? ts.EnumerateArray().Select(t => new AnimatorTransition(Str(t, "from", ""), Str(t, "to", null), Str(t, "trigger", ""), t.TryGetProperty("duration", out var d) ? d.GetSingle() : 0f)).ToList()
            : [];
        // Caught at load, so a transition cannot lead to a state that does not exist.
        foreach (var t in transitions)
            if (!states.Any(s => s.name == t.to)) throw new InvalidDataException("transition to unknown state '" + t.to + "'");
        // "default" falls back to the first state. With no states the name is empty, which the
        // constructor accepts because it checks the default only when there are states.
        return new AnimatorController(Str(r, "default", states.Count > 0 ? states[0].name : ""), states, parameters, transitions);
    }

    /// <summary>
    /// Reads a node and, by calling itself, the tree below it, for templates and for the roots of
    /// scenes.
    /// </summary>
    internal static TemplateNode ReadNode(JsonElement n)
    {
        if (n.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template node must be a JSON object");
        var comps = new List<TemplateComponent>();
        if (n.TryGetProperty("components", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                // A list of pairs keeps the fields in file order. Each value is cloned because it
                // stays in the template after the document it came from is disposed.
                var fields = new List<KeyValuePair<string, TemplateValue>>();
                if (c.TryGetProperty("fields", out var fs))
                    foreach (var f in fs.EnumerateObject()) fields.Add(new(f.Name, new TemplateValue(f.Value.Clone())));
                comps.Add(new TemplateComponent(Str(c, "type", null), fields));
            }
        // Missing fields describe a plain object: active, untagged, on layer 0, at the origin,
        // unrotated and at scale 1. The vectors are converted on the spot, so unlike component
        // fields they need no clone.
        return new TemplateNode
        {
            name = Str(n, "name", ""),
            tag = Str(n, "tag", "Untagged"),
            layer = n.TryGetProperty("layer", out var l) ? l.GetInt32() : 0,
            active = !n.TryGetProperty("active", out var a) || a.GetBoolean(),
            position = n.TryGetProperty("position", out var p) ? new TemplateValue(p).AsVector3() : default,
            eulerAngles = n.TryGetProperty("rotation", out var rot) ? new TemplateValue(rot).AsVector3() : default,
            scale = n.TryGetProperty("scale", out var s) ? new TemplateValue(s).AsVector3() : new Vector3(1, 1, 1),
            components = comps,
            children = n.TryGetProperty("children", out var ch) ? ch.EnumerateArray().Select(ReadNode).ToList() : [],
        };
    }

    /// <summary>
    /// For assets that cannot do without their texture: a name that does not resolve is an error
    /// here, while ReadMaterial lets it pass.
    /// </summary>
    private static Texture2D Texture(JsonElement r, Func<string, Texture2D?> resolveTexture)
    {
        string name = Str(r, "texture", null);
        return resolveTexture(name) ?? throw new InvalidDataException("texture '" + name + "' is not in the bundle");
    }

    /// <summary>
    /// Only absence counts as missing; a JSON null is returned like any other value and fails in
    /// the caller's type check.
    /// </summary>
    private static JsonElement Req(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException("\"" + name + "\" is missing");

    /// <summary>
    /// An empty list is accepted, so callers that need entries must check for themselves.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name)
    {
        var v = Req(e, name);
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"" + name + "\" must be a list");
        return v.EnumerateArray();
    }

    /// <summary>
    /// A null fallback makes the field required. A fallback replaces only a missing field: a number
    /// or JSON null in its place throws all the same.
    /// </summary>
    private static string Str(JsonElement e, string name, string? fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new InvalidDataException("\"" + name + "\" is missing");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException("\"" + name + "\" must be text");
    }

    /// <summary>
    /// Demands exactly n numbers, so callers can index the result without checking its length.
    /// </summary>
    private static float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new InvalidDataException("expected a list of " + n + " numbers");
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = x.GetSingle();
        return r;
    }

    private static Rect RectOf(JsonElement e)
    {
        // The order is x, y, width, height.
        var f = Floats(e, 4);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    private static string Utf8(byte[] b)
    {
        // GetString would keep a byte order mark as the character U+FEFF, which a JSON parser
        // rejects, so its three bytes are skipped.
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}
