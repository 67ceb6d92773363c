namespace ParkourGame;

/// <summary>Fixed values of the parkour mini-game: segment length, defaults and the model names its scripts place.</summary>
public static class Config
{
    /// <summary>Length of one ground segment along z.</summary>
    public const int sceneItemLen = 40;
    public const int def_speed = 6;
    public const string def_background = "bg_blue";
    public const string def_water = "water_1";
    public const float player_start_pos_z = 5.0f;
    public const string defResPath = "Prefabs/MiniGame/";
    public const string monsterResPath = "Roles/";
    public const string model_qidian = "qidian";
    public const string model_water_1 = "water_1";

    public static readonly IReadOnlyList<string> model_scene =
        ["dikuai_01", "dikuai_02", "dikuai_03", "dikuai_04", "dikuai_05", "dikuai_06", "dikuai_07", "dikuai_08", "dikuai_09"];
    public static readonly IReadOnlyList<int> model_scene_int = [0, 1, 2, 3, 4, 5, 6, 7, 8];
    public const string model_scene_start = "dikuai_01";
    public const string model_scene_end = "dikuai_zhongdian";
    public static readonly IReadOnlyList<string> model_res = ["jinbi", "yinbi"];
    public static readonly IReadOnlyList<int> model_res_int = [0, 1];
    public static readonly IReadOnlyList<string> model_props =
        ["daoju_futou", "daoju_jian", "daoju_jiasu", "daoju_youqiang", "daoju_zuoqiang", "luzhang_01", "luzhang_02", "tiaoban_01", "tiaoban_02"];
    public static readonly IReadOnlyList<int> model_props_int = [0, 1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Ways of laying out collectables: default, straight line, S-curve, parabola.</summary>
    public static readonly IReadOnlyList<string> res_create_line = ["默认", "平面直线", "平面S线", "抛物线"];
    public static readonly IReadOnlyList<int> res_create_line_int = [0, 1, 2, 3];
}
