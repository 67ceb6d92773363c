/*
 * Builds a parkour level file from JSON given by the test and checks both outcomes: a bundle that
 * the game's own reader accepts, or a build that fails with a message placing the fault. Source
 * writes the JSON into a source tree below a fresh temporary folder, and Build runs the builder
 * over that tree into an output folder beside it. Dispose deletes the lot. xUnit makes a new
 * instance for each test case, so no two cases share files.
 */
using Lanternfolk.Engine;
using Lanternfolk.Tools.ContentBuilder;
using ParkourGame;

namespace Lanternfolk.Tools.Tests;

/// <summary>The parkour level file is a data asset the builder reads as the game does.</summary>
[Collection(BuilderCollection.Name)]
public sealed class ParkourLevelContentTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("lf-cb-parkour-").FullName;

    public void Dispose() => Directory.Delete(_tmp, true);

    private ContentBuild.Result Build(string source) =>
        new ContentBuild(new BuilderOptions { source = source, output = Path.Combine(_tmp, "out"), log = new StringWriter() }).Run();

    private string Source(string levels)
    {
        string dir = Path.Combine(_tmp, "src", "prefabs", "minigame");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "parkourlevels.json"), levels);
        return Path.Combine(_tmp, "src");
    }

    [Fact]
    public void A_level_file_builds_to_a_data_asset_the_loader_reads()
    {
        Build(Source("{\"list\":[{\"stage\":1,\"speed\":6,\"stage_cfg\":[{\"ItemType\":\"em_scene_item\",\"position\":[0,0,40]}]}]}"));
        string file = Path.Combine(_tmp, "out", ContentBuild.BundlesDir, "prefabs", "minigame", "parkourlevels.ravel3d");
        Assert.True(AssetBundle.TryLoadFromFile(file, out var bundle, out var error), error);
        try
        {
            var data = Assert.IsType<DataAsset>(bundle!.LoadAsset("parkourlevels"));
            var level = Assert.Single(LevelsAsset.Read(data.root).list);
            // The only item stands at z 40 and the file holds no end field, so the expected z 80
            // is a value GetEndPosition works out.
            Assert.Equal(new Vector3(0, 0, 80), level.GetEndPosition());
        }
        finally { bundle!.Unload(true); }
    }

    /// <summary>
    /// Where a level is at fault, the message counts levels from 1 and items from 0, even if the
    /// level gives no stage.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\":[]}", "no \"list\" array")]
    [InlineData("{\"list\":[{\"stage\":\"one\"}]}", "level 1: \"stage\" is not a whole number")]
    [InlineData("{\"list\":[{\"stage_cfg\":[{\"ItemType\":1,\"position\":[0,0]}]}]}", "level 1: item 0: \"position\" is not [x, y, z]")]
    [InlineData("{\"list\":[{\"stage_cfg\":[{\"ItemType\":\"em_coin\"}]}]}", "level 1: item 0: \"ItemType\" is not a kind")]
    public void A_level_file_with_a_field_that_does_not_fit_fails_the_build(string levels, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => Build(Source(levels)));
        Assert.Contains("parkourlevels", e.Message);
        Assert.Contains(why, e.Message);
    }
}
