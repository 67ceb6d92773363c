namespace ParkourGame;

/// <summary>Kind of a placed level item. There is no kind 0.</summary>
public enum ELevelItem
{
    em_scene_item = 1,
    em_resource = 2,
    em_monster = 3,
    em_props = 4,
    em_home_stretch = 5,
    em_scene_start = 6,
    em_scene_end = 7,
}
