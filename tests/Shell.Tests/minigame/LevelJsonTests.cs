/*
 * Checks the text that LevelJson.Write makes of a level. The golden cases compare it character for
 * character with literals, which fixes member order, spacing and number format. A second test
 * parses the text back with JsonDocument to try awkward strings and floats, and the last repeats a
 * golden case under a culture with decimal commas.
 */
using System.Globalization;
using System.Text.Json;
using ParkourGame;

namespace Lanternfolk.Shell.Tests.MiniGame;

public sealed class LevelJsonTests
{
    private static LevelOption Level(params LevelItem[] items)
    {
        var level = new LevelOption { stage = 2, stage_name = "潮汐石桥", background = "bg_blue", water = "water_1", speed = 7 };
        level.stage_cfg.AddRange(items);
        return level;
    }

    private static readonly LevelItem Coin = new(ELevelItem.em_resource, 0f, 0.5f, 48f, 0f, 1f, "jinbi", 0, 0.6f, 0f, 1);
    private static readonly LevelItem Ground = new(ELevelItem.em_scene_item, -1.25f, 0f, 40f, 90f, 1.5f, "dikuai_01", 301, 0f, 2.2f, 0);

    private const string Head = "{\"stage\":2,\"stage_name\":\"潮汐石桥\",\"background\":\"bg_blue\",\"water\":\"water_1\",\"speed\":7,\"stage_cfg\":[";
    /// <summary>
    /// The id is not among the item's arguments: it is the position in stage_cfg, so Coin gets 0
    /// and Ground, coming second, gets 1. The type is the enum's number, here 2 and 1.
    /// </summary>
    private const string CoinJson = "{\"id\":0,\"type\":2,\"load_no\":1,\"position\":[0,0.5,48],\"angle\":0,\"scale\":1,\"model_name\":\"jinbi\",\"effect_id\":0,\"radius\":0.6,\"name_height\":0}";
    private const string GroundJson = "{\"id\":1,\"type\":1,\"load_no\":0,\"position\":[-1.25,0,40],\"angle\":90,\"scale\":1.5,\"model_name\":\"dikuai_01\",\"effect_id\":301,\"radius\":0,\"name_height\":2.2}";

    /// <summary>
    /// None, one and two items show that commas stand between items and none follows the last.
    /// </summary>
    public static TheoryData<LevelItem[], string> Golden => new()
    {
        { [], Head + "]}" },
        { [Coin], Head + CoinJson + "]}" },
        { [Coin, Ground], Head + CoinJson + "," + GroundJson + "]}" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void The_level_text_has_its_members_in_order_without_spaces(LevelItem[] items, string expected)
        => Assert.Equal(expected, LevelJson.Write(Level(items)));

    [Fact]
    public void The_text_parses_back_to_the_level_even_with_quotes_controls_and_NaN()
    {
        // The name holds a quote, a backslash, a newline, a tab and a control character, which a
        // JSON string must escape. 1e-7 and 123456.8 show whether enough digits are written to
        // read the same float back.
        var odd = new LevelItem(ELevelItem.em_monster, float.NaN, 1e-7f, 123456.8f, float.PositiveInfinity, 0.1f,
            "a\"b\\c\nd\te\u0001", -3, 1.25f, 2f, 7);
        var level = Level(Coin, odd);
        level.stage_name = "say \"hi\"\\";

        using var doc = JsonDocument.Parse(LevelJson.Write(level));
        var root = doc.RootElement;
        Assert.Equal("say \"hi\"\\", root.GetProperty("stage_name").GetString());
        var item = root.GetProperty("stage_cfg")[1];
        Assert.Equal(1, item.GetProperty("id").GetInt32());
        Assert.Equal(3, item.GetProperty("type").GetInt32());
        Assert.Equal("a\"b\\c\nd\te\u0001", item.GetProperty("model_name").GetString());
        var pos = item.GetProperty("position");
        Assert.Equal(0f, pos[0].GetSingle());          // NaN is not JSON: written as 0
        Assert.Equal(1e-7f, pos[1].GetSingle());
        Assert.Equal(123456.8f, pos[2].GetSingle());
        // Infinity has no JSON form either and is also written as 0.
        Assert.Equal(0f, item.GetProperty("angle").GetSingle());
        Assert.Equal(0.1f, item.GetProperty("scale").GetSingle());
        Assert.Equal(-3, item.GetProperty("effect_id").GetInt32());
        Assert.Equal(1.25f, item.GetProperty("radius").GetSingle());
        Assert.Equal(7, item.GetProperty("load_no").GetInt32());
    }

    [Fact]
    public void A_comma_decimal_culture_still_writes_points()
    {
        var before = CultureInfo.CurrentCulture;
        // With decimal commas the coin's position would read [0,0,5,48], which still parses but
        // holds four numbers instead of three.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,5", 1.5f.ToString());   // the culture really is a comma one
            Assert.Equal(Head + CoinJson + "]}", LevelJson.Write(Level(Coin)));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
