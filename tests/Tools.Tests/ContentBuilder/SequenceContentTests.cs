/*
 * Checks sequence files through the builder in two ways: a broken one must stop the build with a
 * useful message, and the repository's demo cut scene must build, load and play to its end. The
 * second test runs the real content folder through Build, instantiates the template from the
 * bundle, hands it to the static TimelineManager and steps a headless engine by fixed amounts, so
 * playback does not depend on the wall clock.
 */
using Lanternfolk.ContentBuilder;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Tools.Tests;

/// <summary>Sequence files are data assets the builder reads as the sequence player does.</summary>
[Collection(BuilderCollection.Name)]
public sealed class SequenceContentTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("lf-cb-seq-").FullName;

    public void Dispose() => Directory.Delete(_tmp, true);

    private void Build(string source) =>
        new ContentBuild(new BuilderOptions { source = source, output = Path.Combine(_tmp, "out"), log = new StringWriter() }).Run();

    [Fact]
    public void A_malformed_sequence_fails_the_build_naming_the_file_and_the_fault()
    {
        string dir = Path.Combine(_tmp, "src", "prefabs", "timeline", "broken.bundle");
        Directory.CreateDirectory(dir);
        // The JSON itself is well formed and only the clip's asset name is unknown, so the failure
        // has to come from checking clip types, not from parsing.
        File.WriteAllText(Path.Combine(dir, "broken.json"),
            """{"kind":"sequence","tracks":[{"type":"playable","name":"Events","clips":[{"duration":1,"asset":"TimelineEndCalback"}]}]}""");
        var e = Assert.Throws<InvalidDataException>(() => Build(Path.Combine(_tmp, "src")));
        Assert.Contains("broken.json", e.Message);
        Assert.Contains("unknown clip type 'TimelineEndCalback'", e.Message);
    }

    [Fact]
    public void The_demo_cut_scene_builds_into_a_template_whose_player_is_bound_and_ends_with_its_callback()
    {
        string content = Path.Combine(RepoRoot(), "content");
        Build(content);
        string file = Path.Combine(_tmp, "out", ContentBuild.BundlesDir, "prefabs", "timeline", "demo_cutscene.ravel3d");
        using var host = new EngineHost(new HeadlessBackend(64, 64, rasterize: false));
        Lanternfolk.Shell.Effects.EffectsComponentBinders.Register();
        Assert.True(AssetBundle.TryLoadFromFile(file, out var bundle, out var error), error);
        try
        {
            var go = Assert.IsType<ObjectTemplate>(bundle!.LoadAsset("demo_cutscene")).Instantiate();
            var player = go.GetComponent<PlayableDirector>()!;
            var title = go.transform.Find("Title")!.gameObject;
            Assert.Equal(["Hero", "Title", "Events"], player.playableAsset!.outputs.Select(o => o.streamName));
            // Reaches through the first track to its first clip, since a track can exist by name
            // while the animation it refers to was never bound.
            Assert.NotNull(((AnimationPlayableAsset)player.playableAsset.GetOutputTracks()[0].GetClips()[0].asset!).clip);
            var ended = new List<string?>();
            Lanternfolk.Shell.Effects.TimelineManager.SetCurrPlayable(go, "");
            Lanternfolk.Shell.Effects.TimelineManager.GraphStopCallbackData = "demo";
            // The list records each call with its argument, so the final comparison with one
            // "demo" proves that the callback got the data set above and ran exactly once.
            Lanternfolk.Shell.Effects.TimelineManager.GraphStopCallback = ended.Add;
            Lanternfolk.Shell.Effects.TimelineManager.Play();
            // Two steps of 0.25 s reach 0.5 s, while the title is showing; the eleven after them
            // reach 3.25 s, past the end of the sequence.
            host.Step(0.25f, 2);
            Assert.True(title.activeSelf);
            host.Step(0.25f, 11);
            Assert.False(title.activeSelf);
            Assert.Equal(["demo"], ended);
        }
        finally
        {
            // The manager's state is static and would outlive this test, so it is cleared even
            // when an assertion fails, and before the bundle's objects are unloaded.
            Lanternfolk.Shell.Effects.TimelineManager.Clear();
            bundle!.Unload(true);
        }
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("checkout not found");
    }
}
