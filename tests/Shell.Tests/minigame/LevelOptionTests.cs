using Lanternfolk.Engine;
using ParkourGame;

namespace Lanternfolk.Shell.Tests.MiniGame;

public sealed class LevelOptionTests
{
    private static LevelOption ThreeSegments()
    {
        var level = new LevelOption();
        level.stage_cfg.Add(new LevelItem(ELevelItem.em_scene_start));
        for (int i = 1; i <= 3; i++) level.stage_cfg.Add(new LevelItem(ELevelItem.em_scene_item) { position = new Vector3(0, 0, 40 * i) });
        level.stage_cfg.Add(new LevelItem(ELevelItem.em_resource));
        level.stage_cfg.Add(new LevelItem(ELevelItem.em_scene_end));
        return level;
    }

    [Fact]
    public void The_run_ends_one_segment_past_the_last_ground_segment()
    {
        var level = ThreeSegments();
        Assert.Equal(new Vector3(0, 0, 160), level.GetEndPosition());
        Assert.Equal(Vector3.zero, level.GetStartPosition());
        Assert.Equal(3, level.Num(ELevelItem.em_scene_item));
        Assert.Equal(0, level.Num(ELevelItem.em_monster));
    }

    [Fact]
    public void GetItems_replaces_the_list_with_the_kind_in_level_order()
    {
        var level = ThreeSegments();
        var list = new List<LevelItem> { new(ELevelItem.em_props) };
        Assert.Same(list, level.GetItems(ELevelItem.em_scene_item, list));
        Assert.Equal([40f, 80f, 120f], list.Select(i => i.position.z));
    }

    [Fact]
    public void GetItems_on_a_level_without_items_returns_nothing_and_keeps_the_list()
    {
        var keep = new LevelItem(ELevelItem.em_props);
        var list = new List<LevelItem> { keep };
        Assert.Null(new LevelOption().GetItems(ELevelItem.em_props, list));
        Assert.Same(keep, Assert.Single(list));
    }

    [Fact]
    public void A_clone_has_every_field_and_is_a_new_item()
    {
        var a = new LevelItem(ELevelItem.em_monster, 1, 2, 3, 45, 1.5f, "m", 9, 0.5f, 2.5f, 4);
        var b = a.Clone();
        Assert.NotSame(a, b);
        Assert.Equal((a.ItemType, a.position, a.angle, a.scale, a.model_name, a.effect_id, a.trigger_radius, a.name_height, a.load_no),
            (b.ItemType, b.position, b.angle, b.scale, b.model_name, b.effect_id, b.trigger_radius, b.name_height, b.load_no));
        Assert.Same(a.model_name, b.model_name);
        var fresh = new LevelItem(ELevelItem.em_props);
        Assert.Equal((Vector3.zero, 0f, 1f, "", 0, 0f, 0f, 0), (fresh.position, fresh.angle, fresh.scale, fresh.model_name, fresh.effect_id, fresh.trigger_radius, fresh.name_height, fresh.load_no));
    }
}
