/*
 * Turns a parsed JSON element into the level list in one pass down the tree: Read walks the
 * levels, Level its items, and Item the fields of one item, with Int, Float and Str fetching
 * single values. A missing optional field takes a default, while one of the wrong JSON type
 * throws, except toggle. Each layer puts its position before the message, so a bad item reads like
 * "level 3: item 0: ...". The first failure ends the whole read, so no partly filled result is
 * returned.
 */
using System.Text.Json;

namespace ParkourGame;

/// <summary>
/// Reads the level asset from its data asset: <c>{"list":[level, …]}</c>, a level carrying the
/// fields of <see cref="LevelOption"/> and its items those of <see cref="LevelItem"/> under the same
/// names (the item kind as its number or its name). Missing fields keep their initial values.
/// </summary>
public static class LevelsAsset
{
    /// <summary>The level asset, or a <see cref="FormatException"/> naming the first field that does not fit.</summary>
    public static Levels Read(JsonElement root)
    {
        var levels = new Levels();
        // The kind is tested first because TryGetProperty throws InvalidOperationException on
        // anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the level asset has no \"list\" array");
        int n = 0;
        foreach (var e in list.EnumerateArray())
        {
            // Counted before parsing, so errors number levels from 1, as Levels does.
            n++;
            // InvalidOperationException is caught too, since JsonElement getters throw it on a
            // value of the wrong kind; callers then see only FormatException for such data.
            try { levels.list.Add(Level(e)); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException)
            {
                throw new FormatException("level " + n + ": " + ex.Message, ex);
            }
        }
        return levels;
    }

    private static LevelOption Level(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a level is not an object");
        var level = new LevelOption
        {
            stage = Int(e, "stage", 0),
            stage_name = Str(e, "stage_name"),
            background = Str(e, "background"),
            water = Str(e, "water"),
            speed = Int(e, "speed", 0),
            toggle = e.TryGetProperty("toggle", out var t) && t.ValueKind == JsonValueKind.True,
        };
        if (e.TryGetProperty("stage_cfg", out var items))
        {
            if (items.ValueKind != JsonValueKind.Array) throw new FormatException("\"stage_cfg\" is not an array");
            int i = 0;
            foreach (var it in items.EnumerateArray())
            {
                try { level.stage_cfg.Add(Item(it)); }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException)
                {
                    throw new FormatException("item " + i + ": " + ex.Message, ex);
                }
                // Raised only after the item is added, so the number in an error is the item's
                // index in stage_cfg, from 0.
                i++;
            }
        }
        return level;
    }

    private static LevelItem Item(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an item is not an object");
        if (!e.TryGetProperty("ItemType", out var kind)) throw new FormatException("\"ItemType\" is missing");
        // Both 3 and "em_monster" give em_monster; names are case-sensitive.
        ELevelItem type = kind.ValueKind == JsonValueKind.String && Enum.TryParse<ELevelItem>(kind.GetString(), false, out var named) ? named
            : kind.ValueKind == JsonValueKind.Number && kind.TryGetInt32(out int num) ? (ELevelItem)num
            : throw new FormatException("\"ItemType\" is not a kind");
        // The cast accepts any int and TryParse accepts digits in a string, so 0, 9 or "9" gets
        // this far and is refused here.
        if (!Enum.IsDefined(type)) throw new FormatException("\"ItemType\" " + (int)type + " is not a kind");
        var item = new LevelItem(type)
        {
            angle = Float(e, "angle", 0f),
            scale = Float(e, "scale", 1f),
            model_name = Str(e, "model_name"),
            effect_id = Int(e, "effect_id", 0),
            trigger_radius = Float(e, "trigger_radius", 0f),
            name_height = Float(e, "name_height", 0f),
            load_no = Int(e, "load_no", 0),
        };
        if (e.TryGetProperty("position", out var p))
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3) throw new FormatException("\"position\" is not [x, y, z]");
            // A non-number coordinate makes GetSingle throw InvalidOperationException, which Level
            // wraps with the item's index.
            item.position = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        }
        return item;
    }

    private static int Int(JsonElement e, string name, int initial)
    {
        if (!e.TryGetProperty(name, out var v)) return initial;
        // An explicit null, a fraction such as 2.5 or a number outside int's range throws; only
        // absence gives the initial value.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException("\"" + name + "\" is not a whole number");
    }

    private static float Float(JsonElement e, string name, float initial)
    {
        if (!e.TryGetProperty(name, out var v)) return initial;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException("\"" + name + "\" is not a number");
    }

    private static string Str(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("\"" + name + "\" is not a string");
    }
}
