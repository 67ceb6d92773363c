using System.Buffers.Binary;
using System.Text;

namespace Lanternfolk.Engine.Tests.Assets;

/// <summary>Small asset files of every kind, made in memory.</summary>
internal static class AssetFixtures
{
    public static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// A well-formed PNG that declares <paramref name="w"/> x <paramref name="h"/> pixels of the
    /// given depth and colour type but holds only a few compressed bytes of pixel data.
    /// </summary>
    public static byte[] PngHeaderOnly(uint w, uint h, byte depth = 16, byte colorType = 6)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        // A zlib stream of a few hundred zero bytes: far less than the declared rows need.
        var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            zs.Write(new byte[300]);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
        s.Write(n);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, System.IO.Hashing.Crc32.HashToUInt32(typed));
        s.Write(n);
    }

    public static byte[] Wav(int rate, int channels, int frames)
    {
        int block = channels * 2, data = frames * block;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data);
        return b;
    }

    /// <summary>The first page of an Ogg Vorbis stream: page header, one segment, the identification packet.</summary>
    public static byte[] OggHeader(int channels, int rate)
    {
        var b = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(b);
        b[5] = 2;
        b[26] = 1;
        b[27] = 30;
        int p = 28;
        b[p] = 1;
        "vorbis"u8.CopyTo(b.AsSpan(p + 1));
        b[p + 11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(p + 12), (uint)rate);
        b[p + 29] = 1;
        return b;
    }

    public static byte[] TrueTypeStub() => [0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Json(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>A bundle with one asset of every kind; the atlas and bitmap font name the texture "sheet.png".</summary>
    public static AssetBundleBuilder EveryKind() => new AssetBundleBuilder()
        .Add("notes.txt", AssetKind.Text, Encoding.UTF8.GetBytes("hello bundle"))
        .Add("sheet.png", AssetKind.Texture, Png(16, 8, new Color(1, 0, 0, 1)))
        .Add("atlas_ui.asset", AssetKind.SpriteAtlas, Json("""{"kind":"atlas","texture":"sheet.png","sprites":[{"name":"a","rect":[0,0,8,8],"border":[1,2,3,4]},{"name":"b","rect":[8,0,8,8]}]}"""))
        .Add("digits.asset", AssetKind.Font, Json("""{"kind":"font","texture":"sheet.png","lineHeight":8,"glyphs":[{"char":"1","rect":[0,0,4,8],"advance":5}]}"""))
        .Add("sans.ttf", AssetKind.Font, TrueTypeStub())
        .Add("click.wav", AssetKind.AudioClip, Wav(22050, 1, 2205))
        .Add("theme.ogg", AssetKind.AudioClip, OggHeader(2, 44100))
        .Add("ui.mat", AssetKind.Material, Json("""{"shader":"Lanternfolk/Sprite","colors":{"_Color":[0.5,0.5,0.5]},"floats":{"_Cutoff":0.25},"textures":{"_MainTex":"sheet.png"}}"""))
        .Add("sprite.shader", AssetKind.Shader, Json("""{"name":"Lanternfolk/Sprite","renderQueue":3000,"properties":{"_Color":[1,1,1,1]}}"""))
        .Add("panel.prefab", AssetKind.Template, Json("""{"root":{"name":"Panel","children":[{"name":"Title","position":[1,2,3]}]}}"""))
        .Add("walk.anim", AssetKind.AnimationClip, Json("""{"length":1,"loop":true,"curves":[{"path":"body","property":"localPosition.y","keys":[[0,0],[1,2]]}]}"""))
        .Add("hero.controller", AssetKind.AnimatorController, Json("""{"default":"idle","parameters":["jump"],"states":[{"name":"idle","clip":"idle.anim"},{"name":"jump","clip":"jump.anim"}],"transitions":[{"to":"jump","trigger":"jump"}]}"""))
        .Add("level.json", AssetKind.Data, Json("""{"level":3,"coins":[1,2]}"""));
}
