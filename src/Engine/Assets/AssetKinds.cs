using System.Text.Json;

namespace Lanternfolk.Engine.Assets;

/// <summary>
/// The kind of an asset source file, by its extension; ".asset" files are JSON descriptions that
/// name their kind in a "kind" field. Files of any other extension are raw bytes (text assets).
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".lua"] = AssetKind.Text, [".csv"] = AssetKind.Text,
        [".xml"] = AssetKind.Text, [".md"] = AssetKind.Text,
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".tga"] = AssetKind.Texture, [".bmp"] = AssetKind.Texture,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
        [".wav"] = AssetKind.AudioClip, [".ogg"] = AssetKind.AudioClip,
        [".json"] = AssetKind.Data,
        [".mat"] = AssetKind.Material,
        [".shader"] = AssetKind.Shader,
        [".scene"] = AssetKind.Scene,
        [".prefab"] = AssetKind.Template,
        [".anim"] = AssetKind.AnimationClip,
        [".controller"] = AssetKind.AnimatorController,
        [".mesh"] = AssetKind.Mesh,
    };

    private static readonly Dictionary<string, AssetKind> s_byKindName = new(StringComparer.Ordinal)
    {
        ["text"] = AssetKind.Text, ["atlas"] = AssetKind.SpriteAtlas, ["font"] = AssetKind.Font,
        ["material"] = AssetKind.Material, ["shader"] = AssetKind.Shader, ["scene"] = AssetKind.Scene,
        ["template"] = AssetKind.Template, ["anim"] = AssetKind.AnimationClip,
        ["controller"] = AssetKind.AnimatorController, ["data"] = AssetKind.Data, ["mesh"] = AssetKind.Mesh,
    };

    /// <summary>Whether a file is content at all: hidden files and editor leftovers are not.</summary>
    public static bool IsAssetFile(string fileName)
    {
        string name = Path.GetFileName(fileName);
        return name.Length > 0 && name[0] != '.' && !name.EndsWith('~') && !name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The kind of a source file; <paramref name="bytes"/> are read only for ".asset" files.</summary>
    /// <exception cref="InvalidDataException">An ".asset" without a known "kind".</exception>
    public static AssetKind FromFile(string fileName, ReadOnlySpan<byte> bytes)
    {
        string ext = Path.GetExtension(fileName);
        if (s_byExtension.TryGetValue(ext, out var kind)) return kind;
        if (!ext.Equals(".asset", StringComparison.OrdinalIgnoreCase)) return AssetKind.Text;
        string? name;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        }
        catch (JsonException e) { throw new InvalidDataException("'" + fileName + "': not JSON: " + e.Message, e); }
        if (name is null || !s_byKindName.TryGetValue(name, out kind))
            throw new InvalidDataException("'" + fileName + "': \"kind\" must be one of " + string.Join(", ", s_byKindName.Keys) + ", found " + (name ?? "none"));
        return kind;
    }

    /// <summary>The engine type an asset of this kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(Font),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Mesh => typeof(Mesh),
        _ => throw new InvalidDataException("unknown asset kind " + (int)kind),
    };

    public static bool IsDefined(AssetKind kind) => kind is >= AssetKind.Text and <= AssetKind.Mesh;
}
