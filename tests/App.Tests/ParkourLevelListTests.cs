/*
 * Drives the built program end to end with a Lua script: the test writes it to a temporary folder,
 * runs the program headless on it through ProgramRun, and judges the run by its exit code and
 * printed lines. The script opens the level list, prints its entries, clicks the second and hands
 * back a function that waits for the level and then prints what was placed. The assertions match
 * those lines word for word, so a print format in the script and its assertion must change
 * together.
 */
namespace Lanternfolk.App.Tests;

/// <summary>
/// The demo's parkour level list in a real headless start: it lists the levels of the level asset,
/// and a click on one enters the run's scene with that level's items laid out from its JSON.
/// </summary>
public sealed class ParkourLevelListTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-parkour-list-").FullName;

    /// <summary>
    /// xUnit makes one instance per test and disposes it afterwards, so the folder lasts as long as
    /// the test that writes into it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_list_shows_the_three_levels_and_a_click_on_the_second_enters_its_scene_with_its_items_placed()
    {
        string file = Path.Combine(_dir, "drive.lua");
        // The script sets onLevelStarted before it clicks, so a start that comes at once is not
        // missed. The returned function answers false until that hook has set placed, and raises
        // an error past frame 600, so a level that does not start fails the run with a reason.
        File.WriteAllText(file, """
            require("ParkourLevelList")
            local M = ParkourLevelList
            local screen = OpenParkourLevelList()
            assert(screen ~= nil, "no screen")
            for i, entry in ipairs(M.entries) do
              print("entry " .. i .. " " .. entry.name .. " " .. entry.transform:Find("Label"):GetComponent("UILabel").text)
            end
            local placed
            M.onLevelStarted = function(level, root) placed = root end
            UICamera.Notify(M.entries[2], "OnClick", nil)
            return function(frame)
              if placed == nil then
                if frame > 600 then error("the level did not start") end
                return false
              end
              print("list closed: " .. tostring(GameObject.Find("ParkourLevelList") == nil))
              print("scene objects: " .. tostring(GameObject.Find("Water") ~= nil) .. " " .. tostring(GameObject.Find("Main Camera") ~= nil))
              local t = placed.transform
              print("items " .. t.childCount)
              for i = 0, t.childCount - 1 do
                local c = t:GetChild(i)
                local p, e, s = c.localPosition, c.localEulerAngles, c.localScale
                print(string.format("item %s %g,%g,%g turn %g scale %g body %s", c.name, p.x, p.y, p.z, e.y, s.x, tostring(c:Find("Body") ~= nil)))
              end
              return true
            end
            """);
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", file);
        Assert.True(code == 0, output);
        string[] lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(
            ["entry 1 Level1 [333333]1. 晨光小径[-]", "entry 2 Level2 [333333]2. 潮汐石桥[-]", "entry 3 Level3 [333333]3. 空场练习[-]"],
            lines.Where(l => l.StartsWith("entry ", StringComparison.Ordinal)));
        Assert.Contains("ParkourLevelList: starting level 2 潮汐石桥", lines);
        Assert.Contains("list closed: true", lines);
        Assert.Contains("scene objects: true true", lines);
        Assert.Contains("items 10", lines);
        // The space in the prefix keeps the "items 10" line out of this list.
        var items = lines.Where(l => l.StartsWith("item ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(10, items.Length);
        Assert.Equal("item qidian 0,0,0 turn 0 scale 1 body true", items[0]);
        // Items are printed in child order from 0, so index 2 is the third child.
        Assert.Equal("item monster_slime -1.5,0,60 turn 180 scale 1.2 body true", items[2]);
        Assert.Equal("item yinbi 0,2.5,104 turn 0 scale 1 body true", items[5]);
        Assert.Equal("item dikuai_zhongdian 0,0,200 turn 0 scale 1 body true", items[9]);
    }
}
