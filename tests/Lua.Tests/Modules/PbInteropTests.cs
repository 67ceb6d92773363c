/*
 * Compares the Lua pb module with protoc's C# classes on the same wire bytes. One direction
 * encodes a Lua table with pb.encode and parses it with AllTypes.Parser; the other serializes an
 * AllTypes and checks the decoded table inside Lua. Scripts run in _pb, where SetBytes must fill
 * the global wire before a script reads it. EdgeTable feeds two tests, so a value changed there
 * needs a matching assert in the field-for-field test.
 */
using Google.Protobuf;
using Lanternfolk.Lua.Tests.Modules.Interop;
using Color = Lanternfolk.Lua.Tests.Modules.Interop.Color;

namespace Lanternfolk.Lua.Tests.Modules;

// Messages cross between our "pb" module and the classes protoc generated, in both directions.
public sealed class PbInteropTests : IDisposable
{
    private readonly PbScript _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Values a double can't hold exactly are written as "#" text, since a number literal would be
    /// rounded: 9223372036854775807 would become 2^63. Negative numbers in unsigned fields wrap, so
    /// u64 = -1 is 18446744073709551615. The text is pasted into a pb.encode call, so it must stay
    /// a single table expression.
    /// </summary>
    private const string EdgeTable = """
        {
          i32 = -2147483648, i64 = '#-9223372036854775808', u32 = 4294967295, u64 = -1,
          s32 = -2147483648, s64 = '#9223372036854775807', f32 = 4294967295, f64 = -1,
          sf32 = -2147483648, sf64 = '#-9223372036854775808', fl = 1.5, db = -0.1, flag = true,
          text = 'héllo', blob = '\0\1\255', color = 'NEGATIVE', inner = { id = 7, label = 'in' },
          packed_ints = { 1, -1, 300 }, packed_s64 = { '#-9223372036854775808', 0, '#9223372036854775807' },
          names = { 'a', '', 'c' }, items = { { id = 1 }, { id = 2, label = 'two' } },
          colors = { 'RED', 2, 'NEGATIVE', -5 },
          counts = { a = 1, b = '#9223372036854775807' }, by_id = { [5] = { id = 5, label = 'five' }, [-1] = { id = -1 } },
          choice_inner = { id = 9 }, maybe = 0, unpacked_ints = { 3, 4 }, packed_doubles = { 0.5, -2 },
          colors_by_key = { [-1] = 'GREEN', [0] = 'RED' },
        }
        """;

    [Fact]
    public void Lua_encoded_message_parses_field_for_field_in_generated_code()
    {
        var bytes = _pb.RunBytes("return pb.encode('lanternfolk.test.AllTypes', " + EdgeTable + ")");
        var m = AllTypes.Parser.ParseFrom(bytes);
        Assert.Equal(int.MinValue, m.I32);
        Assert.Equal(long.MinValue, m.I64);
        Assert.Equal(uint.MaxValue, m.U32);
        Assert.Equal(ulong.MaxValue, m.U64);
        Assert.Equal(int.MinValue, m.S32);
        Assert.Equal(long.MaxValue, m.S64);
        Assert.Equal(uint.MaxValue, m.F32);
        Assert.Equal(ulong.MaxValue, m.F64);
        Assert.Equal(int.MinValue, m.Sf32);
        Assert.Equal(long.MinValue, m.Sf64);
        Assert.Equal(1.5f, m.Fl);
        Assert.Equal(-0.1, m.Db);
        Assert.True(m.Flag);
        Assert.Equal("héllo", m.Text);
        Assert.Equal(new byte[] { 0, 1, 255 }, m.Blob.ToByteArray());
        Assert.Equal(Color.Negative, m.Color);
        Assert.Equal(7, m.Inner.Id);
        Assert.Equal("in", m.Inner.Label);
        Assert.Equal([1, -1, 300], m.PackedInts);
        Assert.Equal([long.MinValue, 0, long.MaxValue], m.PackedS64);
        Assert.Equal(["a", "", "c"], m.Names);
        Assert.Equal([1, 2], m.Items.Select(i => i.Id));
        Assert.Equal("two", m.Items[1].Label);
        // Enum entries may be names or numbers: 2 is GREEN and -5 is NEGATIVE.
        Assert.Equal([Color.Red, Color.Green, Color.Negative, Color.Negative], m.Colors);
        Assert.Equal(2, m.Counts.Count);
        Assert.Equal(1, m.Counts["a"]);
        Assert.Equal(long.MaxValue, m.Counts["b"]);
        Assert.Equal("five", m.ById[5].Label);
        Assert.Equal(-1, m.ById[-1].Id);
        Assert.Equal(AllTypes.ChoiceOneofCase.ChoiceInner, m.ChoiceCase);
        Assert.Equal(9, m.ChoiceInner.Id);
        // maybe tracks presence, so its 0 is written to the wire; a plain proto3 scalar set to 0
        // would be left out.
        Assert.True(m.HasMaybe);
        Assert.Equal(0, m.Maybe);
        Assert.Equal([3, 4], m.UnpackedInts);
        Assert.Equal([0.5, -2.0], m.PackedDoubles);
        // The map key -1 wraps as a field value does, to 2^64 - 1.
        Assert.Equal(Color.Green, m.ColorsByKey[ulong.MaxValue]);
        Assert.Equal(Color.Red, m.ColorsByKey[0]);

        // Packed fields go out as one length-delimited run; [packed = false] as one tag per value.
        var tags = TopLevelTags(bytes);
        // A tag is field number * 8 + wire type. packed_ints is field 18, so its three values
        // share one tag, 18 * 8 + 2 = 146, while field 28 with the values 3 and 4 shows 28 * 8 + 0
        // = 224 twice.
        Assert.Equal(1, tags.Count(t => t == WireFormat.MakeTag(18, WireFormat.WireType.LengthDelimited)));
        Assert.Equal(2, tags.Count(t => t == WireFormat.MakeTag(28, WireFormat.WireType.Varint)));
        Assert.Equal(1, tags.Count(t => t == WireFormat.MakeTag(29, WireFormat.WireType.LengthDelimited)));
    }

    /// <summary>
    /// Raw bytes can be compared because the message holds no map, whose entry order the format
    /// doesn't fix. The generated serializer writes fields by ascending number, so pb.encode has to
    /// do so too, whatever order Lua walks the table in.
    /// </summary>
    [Fact]
    public void Without_maps_the_bytes_equal_the_generated_serializer()
    {
        var bytes = _pb.RunBytes("""
            return pb.encode('lanternfolk.test.AllTypes', {
              i32 = -1, i64 = 2^40, u64 = -2, s32 = -3, s64 = -4, fl = 0.25, db = 1e300, text = 'x',
              color = 'RED', inner = { id = 1 }, packed_ints = { 5, 6 }, names = { 'n' }, choice_text = 'c',
              colors = { 'GREEN' }, maybe = 3, zero_is_skipped = 0, u32 = 0 })
            """);
        // U32 is absent here although the Lua table sets u32 to 0: a scalar at its default leaves
        // no bytes. u64 = -2 in Lua matches ulong.MaxValue - 1.
        var expected = new AllTypes
        {
            I32 = -1, I64 = 1L << 40, U64 = ulong.MaxValue - 1, S32 = -3, S64 = -4, Fl = 0.25f, Db = 1e300, Text = "x",
            Color = Color.Red, Inner = new Inner { Id = 1 }, ChoiceText = "c", Maybe = 3,
        };
        expected.PackedInts.Add([5, 6]);
        expected.Names.Add("n");
        expected.Colors.Add(Color.Green);
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
    }

    [Fact]
    public void Generated_code_message_decodes_field_for_field_in_lua()
    {
        var m = new AllTypes
        {
            I32 = int.MinValue, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue,
            S32 = int.MaxValue, S64 = long.MinValue, F32 = uint.MaxValue, F64 = ulong.MaxValue,
            Sf32 = int.MinValue, Sf64 = long.MaxValue, Fl = -2.5f, Db = double.Epsilon, Flag = true,
            Text = "ünï", Blob = ByteString.CopyFrom(0, 255, 0), Color = Color.Negative,
            Inner = new Inner { Id = -7, Label = "deep" }, ChoiceText = "picked", Maybe = 0,
        };
        m.PackedInts.Add([int.MinValue, 0, int.MaxValue]);
        m.PackedS64.Add([long.MinValue, -1, long.MaxValue]);
        m.Names.Add(["x", "y"]);
        m.Items.Add([new Inner { Id = 1 }, new Inner { Label = "second" }]);
        // 99 is no declared Color. Proto3 enums are open, so it travels as is, and Lua gets the
        // number 99 where the others come back as names.
        m.Colors.Add([Color.Negative, (Color)99, Color.Green]);
        m.Counts.Add("big", long.MinValue);
        m.Counts.Add("", 0);
        m.ById.Add(-3, new Inner { Id = -3 });
        // Key 0 and an empty Inner are both defaults, yet the entry must appear in Lua as by_id[0]
        // with its fields filled in.
        m.ById.Add(0, new Inner());
        m.UnpackedInts.Add([7, -8]);
        m.PackedDoubles.Add([double.MaxValue, -0.0]);
        m.ColorsByKey.Add(ulong.MaxValue, Color.Negative);
        _pb.SetBytes("wire", m.ToByteArray());
        // eq raises with level 2, so the error points at the failing eq call. Large 64-bit values
        // come back as "#" text and small ones as numbers, which is why packed_s64 joins to a mix
        // with a plain -1 in the middle. choice_inner is nil because the oneof holds choice_text.
        Assert.Equal("ok", _pb.Run("""
            local t = pb.decode('lanternfolk.test.AllTypes', wire)
            local function eq(name, a, b)
              if a ~= b or type(a) ~= type(b) then
                error(name .. ': ' .. tostring(a) .. ' (' .. type(a) .. ') ~= ' .. tostring(b), 2)
              end
            end
            eq('i32', t.i32, -2147483648) eq('i64', t.i64, '#-9223372036854775808') eq('u32', t.u32, 4294967295)
            eq('u64', t.u64, '#18446744073709551615') eq('s32', t.s32, 2147483647) eq('s64', t.s64, '#-9223372036854775808')
            eq('f32', t.f32, 4294967295) eq('f64', t.f64, '#18446744073709551615') eq('sf32', t.sf32, -2147483648)
            eq('sf64', t.sf64, '#9223372036854775807') eq('fl', t.fl, -2.5) eq('db', t.db, 4.9406564584124654e-324)
            eq('flag', t.flag, true) eq('text', t.text, 'ünï') eq('blob', t.blob, '\0\255\0')
            eq('color', t.color, 'NEGATIVE') eq('inner.id', t.inner.id, -7) eq('inner.label', t.inner.label, 'deep')
            eq('packed_ints', table.concat(t.packed_ints, ','), '-2147483648,0,2147483647')
            eq('packed_s64', table.concat(t.packed_s64, ','), '#-9223372036854775808,-1,#9223372036854775807')
            eq('names', table.concat(t.names, ','), 'x,y')
            eq('items1', t.items[1].id, 1) eq('items1.label', t.items[1].label, '')
            eq('items2', t.items[2].id, 0) eq('items2.label', t.items[2].label, 'second')
            eq('colors', t.colors[1] .. ',' .. t.colors[2] .. ',' .. t.colors[3], 'NEGATIVE,99,GREEN')
            eq('counts.big', t.counts.big, '#-9223372036854775808') eq('counts.empty', t.counts[''], 0)
            eq('by_id', t.by_id[-3].id, -3) eq('by_id0', t.by_id[0].label, '')
            eq('choice', t.choice_text, 'picked')
            eq('choice_inner', t.choice_inner, nil) eq('maybe', t.maybe, 0)
            eq('unpacked', table.concat(t.unpacked_ints, ','), '7,-8')
            eq('doubles', t.packed_doubles[1], 1.7976931348623157e308)
            eq('colors_by_key', t.colors_by_key['#18446744073709551615'], 'NEGATIVE')
            return 'ok'
            """));
    }

    [Fact]
    public void Lua_round_trip_through_generated_code_keeps_every_value()
    {
        // The path is Lua encode, C# parse and write, Lua decode, Lua encode. What pb.decode
        // returns, with its "#" text and enum names, must therefore be valid input for pb.encode.
        var first = _pb.RunBytes("return pb.encode('lanternfolk.test.AllTypes', " + EdgeTable + ")");
        var reparsed = AllTypes.Parser.ParseFrom(first).ToByteArray();
        _pb.SetBytes("wire", reparsed);
        var again = _pb.RunBytes("return pb.encode('lanternfolk.test.AllTypes', pb.decode('lanternfolk.test.AllTypes', wire))");
        // Parsed messages are compared, not bytes, because map entries may come out in another
        // order, which message equality ignores.
        Assert.Equal(AllTypes.Parser.ParseFrom(first), AllTypes.Parser.ParseFrom(again));
    }

    /// <summary>
    /// Lists the tags of the outermost message in wire order, repeats included. ReadTag returns 0
    /// at the end of the input, which ends the loop.
    /// </summary>
    private static List<uint> TopLevelTags(byte[] bytes)
    {
        var tags = new List<uint>();
        var input = new CodedInputStream(bytes);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            tags.Add(tag);
            // Steps over the payload; without it the next ReadTag would take payload bytes for a
            // tag.
            input.SkipLastField();
        }
        return tags;
    }
}
