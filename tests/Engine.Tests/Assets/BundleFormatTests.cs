using System.Buffers.Binary;
using System.IO.Hashing;

namespace Lanternfolk.Engine.Tests.Assets;

public sealed class BundleFormatTests
{
    private static AssetBundle Open(byte[] data)
    {
        Assert.True(AssetBundle.TryLoadFromMemory(data, out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void Every_kind_round_trips_through_a_bundle()
    {
        var bundle = Open(AssetFixtures.EveryKind().ToArray());
        Assert.Equal(13, bundle.GetAllAssetNames().Length);
        Assert.Equal("notes.txt", bundle.GetAllAssetNames()[0]);
        Assert.False(bundle.isStreamedSceneAssetBundle);

        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("notes")!.text);
        var tex = bundle.LoadAsset<Texture2D>("sheet.png")!;
        Assert.Equal((16, 8), (tex.width, tex.height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(3, 3));

        var atlas = bundle.LoadAsset<SpriteAtlas>("atlas_ui")!;
        Assert.Same(tex, atlas.texture);
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("b")!.Value.rect);
        Assert.Equal((1f, 2f, 3f, 4f), (atlas.GetSprite("a")!.Value.borderLeft, atlas.GetSprite("a")!.Value.borderBottom, atlas.GetSprite("a")!.Value.borderRight, atlas.GetSprite("a")!.Value.borderTop));

        var digits = bundle.LoadAsset<Font>("digits")!;
        Assert.True(digits.isBitmapFont);
        Assert.True(digits.TryGetGlyph('1', out var g) && g.xAdvance == 5);
        Assert.NotNull(bundle.LoadAsset<Font>("sans")!.fontData);

        var wav = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((AudioClipFormat.Wav, 1, 22050, 2205), (wav.format, wav.channels, wav.frequency, wav.samples));
        Assert.Equal(0.1f, wav.length, 3);
        var ogg = bundle.LoadAsset<AudioClip>("theme")!;
        Assert.Equal((AudioClipFormat.Ogg, 2, 44100), (ogg.format, ogg.channels, ogg.frequency));

        var mat = bundle.LoadAsset<Material>("ui")!;
        Assert.Equal("Lanternfolk/Sprite", mat.shaderName);
        Assert.Equal(0.25f, mat.GetFloat("_Cutoff"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), mat.GetColor("_Color"));
        Assert.Equal("sheet.png", mat.textures["_MainTex"]);
        var shader = bundle.LoadAsset<Shader>("sprite")!;
        Assert.Equal(("Lanternfolk/Sprite", 3000), (shader.name, shader.renderQueue));

        var panel = bundle.LoadAsset<ObjectTemplate>("panel")!;
        Assert.Equal(2, panel.root.Count());
        Assert.Equal(new Vector3(1, 2, 3), panel.root.children[0].position);

        var walk = bundle.LoadAsset<AnimationClip>("walk")!;
        Assert.True(walk.loop);
        Assert.Equal(1f, walk.bindings[0].curve.Evaluate(0.5f));
        var hero = bundle.LoadAsset<AnimatorController>("hero")!;
        Assert.Equal("idle", hero.defaultState);
        Assert.Equal("jump", hero.transitions[0].to);

        Assert.Equal(3, bundle.LoadAsset<DataAsset>("level")!.root.GetProperty("level").GetInt32());
        Assert.Equal(13, bundle.LoadAllAssets().Length);
        Assert.Same(tex, bundle.LoadAsset("sheet"));
    }

    [Fact]
    public void A_kind_filter_and_a_missing_name_give_nothing()
    {
        var bundle = Open(AssetFixtures.EveryKind().ToArray());
        Assert.Null(bundle.LoadAsset("notes.txt", AssetKind.Texture));
        Assert.NotNull(bundle.LoadAsset("notes.txt", AssetKind.Text));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Equal(AssetKind.SpriteAtlas, bundle.GetAssetKind("atlas_ui.asset"));
    }

    [Fact]
    public void The_same_entries_give_the_same_bytes()
    {
        Assert.Equal(AssetFixtures.EveryKind().ToArray(), AssetFixtures.EveryKind().ToArray());
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var data = AssetFixtures.EveryKind().ToArray();
        var a = Open(data);
        var keep = a.LoadAsset<TextAsset>("notes")!;
        a.Unload(false);
        Assert.False(keep.IsDestroyed);
        Assert.True(a.IsDestroyed);

        var b = Open(data);
        var gone = b.LoadAsset<TextAsset>("notes")!;
        b.Unload(true);
        Assert.True(gone.IsDestroyed);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "empty", _ => [], "too short" },
        { "bad magic", b => Patch(b, 0, "XXXX"u8.ToArray()), "bad magic" },
        { "newer version", b => Patch(b, 4, [9, 0]), "version 9" },
        { "truncated header", b => b[..12], "too short" },
        { "truncated table", b => b[..30], "past the end" },
        { "truncated data", b => b[..(b.Length - 10)], "past the end of the file" },
        { "table bit flip", b => Flip(b, 25), "checksum mismatch" },
        { "huge entry count", b => Patch(b, 8, [0xFF, 0xFF, 0xFF, 0x7F]), "entries" },
        { "huge table", b => Patch(b, 12, [0xFF, 0xFF, 0xFF, 0x7F]), "past the end" },
        { "unknown kind", b => PatchTable(b, t => t[9] = 99), "unknown asset kind 99" },
        { "unknown codec", b => PatchTable(b, t => t[10] = 7), "unknown codec 7" },
        { "huge raw size", b => PatchTable(b, t => BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(11), 0x7FFFFFFF)), "limit" },
        { "lying sizes", b => PatchTable(b, t => BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(11), 5)), "sizes do not agree" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage, string expected)
    {
        // One text entry "one.txt": table row = name length (2), name (7), kind at 9, codec at 10, raw size at 11.
        var good = new AssetBundleBuilder().Add("one.txt", AssetKind.Text, "abc"u8.ToArray()).ToArray();
        Assert.True(AssetBundle.TryLoadFromMemory(good, out _, out _));
        Assert.False(AssetBundle.TryLoadFromMemory(damage(good), out var bundle, out var error), what);
        Assert.Null(bundle);
        Assert.Contains(expected, error);
    }

    private static byte[] Patch(byte[] b, int at, byte[] with)
    {
        var c = (byte[])b.Clone();
        with.CopyTo(c, at);
        return c;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    // Changes the asset table and fixes its checksum, so the table's own checks are what refuse it.
    private static byte[] PatchTable(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        int len = BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(12));
        var table = c.AsSpan(20, len).ToArray();
        change(table);
        table.CopyTo(c, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(16), Crc32.HashToUInt32(table));
        return c;
    }
}
