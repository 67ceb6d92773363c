namespace Lanternfolk.Engine.Tests.Assets;

public sealed class AssetDecodingTests
{
    public static TheoryData<string, AssetKind, byte[], string> BadAssets() => new()
    {
        { "atlas_x.asset", AssetKind.SpriteAtlas, AssetFixtures.Json("""{"kind":"atlas","texture":"sheet.png","sprites":[{"name":"a","rect":[12,0,8,8]}]}"""), "outside the 16x8 atlas" },
        { "atlas_y.asset", AssetKind.SpriteAtlas, AssetFixtures.Json("""{"kind":"atlas","texture":"nope.png","sprites":[]}"""), "texture 'nope.png' is not in the bundle" },
        { "a.wav", AssetKind.AudioClip, "RIFF0000WAVEjunk"u8.ToArray(), "without a valid format chunk" },
        { "b.ogg", AssetKind.AudioClip, "OggS"u8.ToArray().Concat(new byte[40]).ToArray(), "Vorbis identification header" },
        { "c.wav", AssetKind.AudioClip, "MThd0000"u8.ToArray(), "neither a WAV nor an Ogg" },
        { "d.ttf", AssetKind.Font, "not a font at all"u8.ToArray(), "not a TrueType" },
        { "e.png", AssetKind.Texture, "\x89PNG garbage"u8.ToArray(), "image" },
        { "f.controller", AssetKind.AnimatorController, AssetFixtures.Json("""{"states":[{"name":"idle","clip":""}],"transitions":[{"to":"run"}]}"""), "unknown state 'run'" },
        { "g.prefab", AssetKind.Template, AssetFixtures.Json("""{"root":{"name":"x","position":[1,2]}}"""), "expected 3 numbers" },
        { "h.mat", AssetKind.Material, AssetFixtures.Json("[1,2]"), "expected a JSON object" },
        { "i.json", AssetKind.Data, AssetFixtures.Json("{oops"), "not JSON" },
        { "j.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson(weights: "[[0,0,0,0,1,0,0,0]]")), "\"boneWeights\" has 1 entries for 3 vertices" },
        { "k.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson(weights: "[[0,0,0,0,1,0,0,0],[2,0,0,0,1,0,0,0],[0,0,0,0,1,0,0,0]]")), "names bone 2 of 1 bind poses" },
        { "l.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson(extra: ",\"triangles\":[0,1,2]")), "not both" },
        { "m.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson(extra: ",\"uv\":[[0,0]]")), "\"uv\" has 1 entries for 3 vertices" },
        { "n.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson(subMeshes: "[[0,1,7]]")), "out of range" },
    };

    /// <summary>A three-vertex skinned mesh asset with one bind pose, its parts replaceable.</summary>
    private static string MeshJson(string weights = "[[0,0,0,0,1,0,0,0],[0,0,0,0,0.5,0,0,0],[0,0,0,0,1,0,0,0]]", string subMeshes = "[[0,1,2],[2,1,0]]", string extra = "") =>
        "{\"vertices\":[[0,0,0],[0,1,0],[1,0,0]],\"subMeshes\":" + subMeshes
        + ",\"bindposes\":[[1,0,0,0, 0,1,0,-2, 0,0,1,0, 0,0,0,1]],\"boneWeights\":" + weights + extra + "}";

    [Fact]
    public void A_mesh_asset_brings_its_sub_meshes_bone_weights_and_bind_poses()
    {
        var m = (Mesh)AssetDecoder.Decode("body.mesh", AssetKind.Mesh, AssetFixtures.Json(MeshJson()), _ => null);
        Assert.Equal("body", m.name);
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal([0, 1, 2], m.GetTriangles(0));
        Assert.Equal([2, 1, 0], m.GetTriangles(1));
        Assert.Equal(3, m.normals.Length);
        Assert.Equal(0.5f, m.boneWeights[1].weight0);
        Assert.Equal(-2f, m.bindposes[0][1, 3]);
        Assert.Equal(1f, m.bindposes[0][3, 3]);
        Assert.Equal(AssetKind.Mesh, AssetKinds.FromFile("body.mesh", default));
        Assert.Equal(typeof(Mesh), AssetKinds.TypeOf(AssetKind.Mesh));
    }

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_fails_with_a_reason_naming_it(string name, AssetKind kind, byte[] bytes, string expected)
    {
        var sheet = new Texture2D(16, 8);
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(name, kind, bytes, n => n == "sheet.png" ? sheet : null));
        Assert.Contains(name, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(8192u, 8192u, (byte)16, (byte)6)]
    [InlineData(8192u, 8192u, (byte)8, (byte)6)]
    [InlineData(4096u, 4096u, (byte)8, (byte)2)]
    [InlineData(8192u, 64u, (byte)8, (byte)0)]
    [InlineData(16384u, 16384u, (byte)8, (byte)6)]
    public void A_small_bundle_whose_png_declares_more_pixels_than_its_data_can_hold_is_refused_without_allocating_them(uint w, uint h, byte depth, byte colorType)
    {
        byte[] bundleBytes = new AssetBundleBuilder().Add("huge.png", AssetKind.Texture, AssetFixtures.PngHeaderOnly(w, h, depth, colorType)).ToArray();
        Assert.InRange(bundleBytes.Length, 1, 1024);
        Assert.True(AssetBundle.TryLoadFromMemory(bundleBytes, out var bundle, out var error), error);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var asset = bundle!.LoadAsset("huge.png");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(asset);
        Assert.InRange(allocated, 0, 1 << 20);
        bundle.Unload(true);
        // The decoder's buffers live outside the managed heap: the refusal must come from the header check, before it runs.
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode("huge.png", AssetKind.Texture, AssetFixtures.PngHeaderOnly(w, h, depth, colorType), _ => null));
        Assert.Contains(w > 8192 ? "outside 1..8192" : "compressed bytes can hold", e.Message);
    }

    [Theory]
    [InlineData(8192, 8192, false)]
    [InlineData(4096, 2048, true)]
    [InlineData(64, 64, false)]
    public void A_header_only_image_of_another_format_is_refused_when_its_file_cannot_hold_it(int w, int h, bool rle)
    {
        // An 18-byte TGA header with no pixel data at all.
        var tga = new byte[18];
        tga[2] = (byte)(rle ? 10 : 2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(12), (ushort)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(14), (ushort)h);
        tga[16] = 32;
        if (w * h <= 65536)
        {
            // Small enough to decode whatever the file holds: the decoder itself decides.
            Assert.Null(ImageLimits.Check(tga));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode("huge.tga", AssetKind.Texture, tga, _ => null));
        Assert.Contains("bytes can hold", e.Message);
        Assert.False(new Texture2D(1, 1).LoadImage(tga));
    }

    [Fact]
    public void A_png_at_the_deflate_limit_still_decodes()
    {
        // One flat colour compresses about as far as deflate goes; the bound must still let it through.
        var png = AssetFixtures.Png(2048, 2048, new Color(0.2f, 0.4f, 0.6f, 1));
        var t = (Texture2D)AssetDecoder.Decode("flat.png", AssetKind.Texture, png, _ => null);
        Assert.Equal((2048, 2048), (t.width, t.height));
        var direct = new Texture2D(1, 1);
        Assert.True(direct.LoadImage(png));
        Assert.False(direct.LoadImage(AssetFixtures.PngHeaderOnly(8192, 8192)));
        Assert.Equal((2048, 2048), (direct.width, direct.height));
    }

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = AssetFixtures.Png(2, 2, new Color(0, 0, 0, 1));
        // IHDR width and height (big-endian) sit at bytes 16..23.
        png[16] = 0x00; png[17] = 0x01; png[18] = 0x00; png[19] = 0x00;
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode("big.png", AssetKind.Texture, png, _ => null));
        Assert.Contains("outside 1..8192", e.Message);
    }

    [Theory]
    [InlineData("a.png", AssetKind.Texture)]
    [InlineData("b.LUA", AssetKind.Text)]
    [InlineData("c.walk", AssetKind.Text)]
    [InlineData("d.prefab", AssetKind.Template)]
    [InlineData("e.scene", AssetKind.Scene)]
    [InlineData("f.ogg", AssetKind.AudioClip)]
    public void Kinds_follow_the_extension(string file, AssetKind kind) =>
        Assert.Equal(kind, AssetKinds.FromFile(file, default));

    [Fact]
    public void An_asset_file_names_its_kind()
    {
        Assert.Equal(AssetKind.SpriteAtlas, AssetKinds.FromFile("x.asset", """{"kind":"atlas"}"""u8));
        var e = Assert.Throws<InvalidDataException>(() => AssetKinds.FromFile("y.asset", """{"kind":"teapot"}"""u8));
        Assert.Contains("teapot", e.Message);
    }
}
