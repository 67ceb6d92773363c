/*
 * Builds the repository's demo content and reads the packed results back: the two text tables as
 * flat JSON, and the follow-audio template as a live object. The constructor runs the whole build,
 * so under xUnit each test case gets its own output folder and pays for a build of its own. Bundle
 * then opens one bundle from that output by its relative path.
 */
using System.Text.Json;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Audio;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Tools.Tests;

/// <summary>The demo content's text tables and follow-audio template, as the builder packs them.</summary>
[Collection(BuilderCollection.Name)]
public sealed class SoundAndTextContentTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "lf-stc-" + Guid.NewGuid().ToString("N"));

    public SoundAndTextContentTests()
    {
        string content = "";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) { content = Path.Combine(d.FullName, "content"); break; }
        new ContentBuild(new BuilderOptions { source = content, output = _tmp, log = new StringWriter() }).Run();
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; that is swallowed so that
        // cleanup can't fail a test that passed.
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private AssetBundle Bundle(string path) =>
        AssetBundle.LoadFromFile(Path.Combine(_tmp, "bundles", path + ".ravel3d")) ?? throw new FileNotFoundException(path);

    [Theory]
    [InlineData("localize_chinese", "提示")]
    [InlineData("localize_english", "Notice")]
    public void Both_text_tables_are_bundled_as_json_objects_of_strings(string name, string notice)
    {
        var text = Bundle("txt/" + name).LoadAsset<TextAsset>(name + ".txt")!.text;
        // Deserializing to string values throws on a nested object or a number, so this line is
        // also the check that the table is flat.
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        // Both tables are keyed by the Chinese text, so the Chinese one maps this key to itself
        // and the English one to "Notice".
        Assert.Equal(notice, table["提示"]);
        Assert.True(table.Count > 20);
    }

    [Fact]
    public void The_follow_audio_template_makes_a_follow_source_with_its_audio_source()
    {
        using var host = new EngineHost(new HeadlessBackend(64, 64));
        var template = Bundle(ResourceSoundAssets.FollowAudioFolder + "/" + ResourceSoundAssets.FollowAudioName)
            .LoadAsset<ObjectTemplate>(ResourceSoundAssets.FollowAudioName)!;
        var go = template.Instantiate(null);
        Assert.NotNull(go.GetComponent<AudioSource>());
        Assert.NotNull(go.GetComponent<FollowAudioSource>());
    }
}
