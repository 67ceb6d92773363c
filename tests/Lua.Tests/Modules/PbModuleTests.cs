/*
 * Pins down how the Lua pb module behaves when driven from scripts: 64-bit values, defaults,
 * options, hooks, schema queries, wire errors and the pb.buffer, pb.slice, pb.conv and pb.io
 * helpers. Tests run a Lua chunk through _pb.Run and compare the returned text; longer chunks
 * assert in Lua and return 'ok' at the end. Where C# and Lua must agree, bytes go in through
 * SetBytes as the global wire and out through RunBytes. Scripts that must fail go through
 * _pb.Error, whose text is searched for a fragment.
 */
using Google.Protobuf;
using Lanternfolk.Lua.Tests.Modules.Interop;
using Color = Lanternfolk.Lua.Tests.Modules.Interop.Color;

namespace Lanternfolk.Lua.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// Tests set options, install hooks and clear the schema without undoing it, so they depend on
    /// each test case having its own PbScript. xUnit provides that by building a new instance per
    /// case.
    /// </summary>
    private readonly PbScript _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Encodes one field and decodes it again. 2^53 = 9007199254740992 stays a number and 2^53 + 1
    /// turns into text. So does -2^63, although a double could hold that power of two.
    /// </summary>
    [Theory]
    // Script numbers are doubles: 64-bit fields come back as numbers while a double holds them exactly,
    // as "#" text beyond that, so 2^53 + 1 survives a round trip that a number would round.
    [InlineData("i64", "9007199254740992", "number 9.007199254741e+15")]
    [InlineData("i64", "'#9007199254740993'", "string #9007199254740993")]
    [InlineData("i64", "'9007199254740993'", "string #9007199254740993")]
    [InlineData("i64", "-2^53", "number -9.007199254741e+15")]
    [InlineData("i64", "'#-9007199254740993'", "string #-9007199254740993")]
    [InlineData("u64", "'#18446744073709551615'", "string #18446744073709551615")]
    [InlineData("s64", "'#-9223372036854775808'", "string #-9223372036854775808")]
    [InlineData("sf64", "-5", "number -5")]
    public void Sixty_four_bit_fields_stay_exact_as_numbers_or_text(string field, string value, string expected)
    {
        // tostring prints a number with 14 significant digits, so 2^53 shows as
        // 9.007199254741e+15, while the text form shows all its digits.
        Assert.Equal(expected, _pb.Run($$"""
            local t = pb.decode('lanternfolk.test.AllTypes', pb.encode('lanternfolk.test.AllTypes', { {{field}} = {{value}} }))
            return type(t.{{field}}) .. ' ' .. tostring(t.{{field}})
            """));
    }

    /// <summary>
    /// An empty string is a valid message with no fields, so whatever appears in t came from
    /// defaults. Scalars, strings and enums are filled; submessages, optional fields, oneof members
    /// and repeated fields stay nil. decode_default_message adds inner with its own scalar
    /// defaults, but not choice_inner, since a filled oneof member would look as if it had been
    /// set.
    /// </summary>
    [Fact]
    public void Proto3_decode_fills_scalar_defaults_but_not_presence_fields()
    {
        Assert.Equal("ok", _pb.Run("""
            local t = pb.decode('lanternfolk.test.AllTypes', '')
            assert(t.i32 == 0 and type(t.i64) == 'number' and t.i64 == 0 and t.fl == 0.0 and t.flag == false)
            assert(t.text == '' and t.blob == '' and t.color == 'COLOR_UNSPECIFIED')
            assert(t.inner == nil and t.maybe == nil and t.choice_text == nil and t.names == nil)
            local seen = pb.decode('lanternfolk.test.AllTypes', pb.encode('lanternfolk.test.AllTypes', { i32 = 5, text = 'x' }))
            assert(seen.i32 == 5 and seen.text == 'x' and seen.u32 == 0, 'decoded values win over defaults')
            pb.option 'decode_default_message'
            t = pb.decode('lanternfolk.test.AllTypes', '')
            assert(t.inner.id == 0 and t.inner.label == '' and t.choice_inner == nil)
            return 'ok'
            """));
    }

    /// <summary>
    /// The options build up in one state, so the order of the steps matters. use_default_values
    /// puts declared defaults into the table; use_default_metatable answers through a metatable
    /// instead, which rawget(t, 'name') == nil proves. After no_default_values,
    /// decode_default_array still gives empty tables for repeated fields.
    /// </summary>
    [Fact]
    public void Proto2_defaults_follow_the_default_options()
    {
        Assert.Equal("ok", _pb.Run("""
            local T = 'lanternfolk.legacy.Legacy'
            assert(next(pb.decode(T, '')) == nil, 'proto2 gets no defaults by default')
            local d = pb.defaults(T)
            assert(d.number == 42 and d.name == 'hi' and d.kind == 'KIND_B' and d.ratio == -1.5 and d.id == nil)
            pb.option 'use_default_values'
            local t = pb.decode(T, '')
            assert(t.number == 42 and t.kind == 'KIND_B')
            pb.option 'use_default_metatable'
            t = pb.decode(T, pb.encode(T, { id = 1, number = 5 }))
            assert(t.number == 5 and t.name == 'hi' and rawget(t, 'name') == nil)
            pb.option 'no_default_values'
            pb.option 'decode_default_array'
            t = pb.decode(T, '')
            assert(t.number == nil and type(t.packed) == 'table' and #t.plain == 0)
            return 'ok'
            """));
    }

    /// <summary>
    /// The metatable is attached while decoding: before.names is inspected after '*array' was
    /// registered and still has none. Passing nil removes the registration for later decodes, so
    /// after.names reports 'none'.
    /// </summary>
    [Fact]
    public void Array_and_map_metatables_apply_to_decoded_containers()
    {
        Assert.Equal("array map none", _pb.Run("""
            local T = 'lanternfolk.test.AllTypes'
            local wire = pb.encode(T, { names = { 'a' }, counts = { x = 1 } })
            local before = pb.decode(T, wire)
            pb.defaults('*array', { kind = 'array' })
            pb.defaults('*map', { kind = 'map' })
            local t = pb.decode(T, wire)
            pb.defaults('*array', nil)
            local after = pb.decode(T, wire)
            assert(getmetatable(before.names) == nil)
            return getmetatable(t.names).kind .. ' ' .. getmetatable(t.counts).kind .. ' ' .. tostring(getmetatable(after.names) or 'none')
            """));
    }

    [Fact]
    public void Legacy_defaults_and_packed_option_interoperate()
    {
        var bytes = _pb.RunBytes("return pb.encode('lanternfolk.legacy.Legacy', { id = 3, packed = { 1, 2 }, plain = { 3 }, kind = 'KIND_A' })");
        var m = Legacy.Parser.ParseFrom(bytes);
        Assert.Equal(3, m.Id);
        // number is not on the wire, yet Number reads 42: proto2 getters give the declared
        // default, and HasNumber tells the two cases apart.
        Assert.False(m.HasNumber);
        Assert.Equal(42, m.Number);
        Assert.Equal(Legacy.Types.Kind.A, m.Kind);
        Assert.Equal([1, 2], m.Packed);
        Assert.Equal([3], m.Plain);
        // 0x22 = 34 = 4 * 8 + 2 is field 4 as a length-delimited run, 02 is its length, then come
        // the values 1 and 2. Parsing alone wouldn't prove packing, since protobuf parsers accept
        // repeated numbers in either form.
        Assert.Contains("22-02-01-02", BitConverter.ToString(bytes));
    }

    [Fact]
    public void Options_switch_enum_and_int64_representations()
    {
        var m = new AllTypes { I64 = long.MinValue, U64 = ulong.MaxValue, I32 = -5, Color = Color.Green, S64 = 7, Sf64 = -1 };
        _pb.SetBytes("wire", m.ToByteArray());
        // Under int64_as_string, sf64 = -1 becomes "#-1" while s64 = 7 stays a number, and the
        // 32-bit i32 keeps its plain -5. enum_as_value gives 2 for GREEN.
        Assert.Equal("#-9223372036854775808 #18446744073709551615 -5 7 #-1 2", _pb.Run("""
            pb.option 'int64_as_string' pb.option 'enum_as_value'
            local t = pb.decode('lanternfolk.test.AllTypes', wire)
            return table.concat({ t.i64, t.u64, t.i32, t.s64, t.sf64, t.color }, ' ')
            """));
        Assert.Equal("#0xFFFFFFFFFFFFFFFF 7", _pb.Run("pb.option 'int64_as_hexstring' local t = pb.decode('lanternfolk.test.AllTypes', wire) return t.u64 .. ' ' .. t.s64"));
        // "#"-prefixed strings are accepted back regardless of the option.
        var back = AllTypes.Parser.ParseFrom(_pb.RunBytes("return pb.encode('lanternfolk.test.AllTypes', { i64 = '#-9223372036854775808', u64 = '#0xFFFFFFFFFFFFFFFF' })"));
        Assert.Equal(long.MinValue, back.I64);
        Assert.Equal(ulong.MaxValue, back.U64);
    }

    /// <summary>
    /// A decoded table carries the oneof's name, here choice, as an extra key that holds the name
    /// of the member set. Joining two encodings merges the messages, so the later choice_text
    /// replaces choice_inner. A proto3 optional such as maybe is modelled by protoc as a oneof
    /// called _maybe, and that made-up name must not show in the table. The extra key must add
    /// nothing when encoded, or the last assert would fail.
    /// </summary>
    [Fact]
    public void Decode_names_the_oneof_member_that_was_set()
    {
        Assert.Equal("ok", _pb.Run("""
            local T = 'lanternfolk.test.AllTypes'
            local t = pb.decode(T, pb.encode(T, { choice_text = '' }))
            assert(t.choice == 'choice_text' and t.choice_text == '', tostring(t.choice))
            t = pb.decode(T, pb.encode(T, { choice_inner = { id = 3 } }))
            assert(t.choice == 'choice_inner' and t.choice_inner.id == 3, tostring(t.choice))
            -- The last member on the wire wins, as protobuf merges a oneof.
            t = pb.decode(T, pb.encode(T, { choice_inner = { id = 3 } }) .. pb.encode(T, { choice_text = 'x' }))
            assert(t.choice == 'choice_text', tostring(t.choice))
            assert(pb.decode(T, pb.encode(T, { i32 = 1 })).choice == nil, 'no member, no name')
            assert(pb.decode(T, pb.encode(T, { maybe = 0 })).maybe == 0 and pb.decode(T, '')._maybe == nil)
            -- A decoded table encodes back unchanged.
            local bytes = pb.encode(T, { choice_text = 'y', i32 = 2 })
            assert(pb.encode(T, pb.decode(T, bytes)) == bytes)
            return 'ok'
            """));
    }

    [Fact]
    public void Type_information_describes_the_schema()
    {
        // Type names are found with or without the leading dot; the returned full name has it.
        Assert.Equal(".lanternfolk.test.AllTypes AllTypes message", _pb.Run("return table.concat({ pb.type('lanternfolk.test.AllTypes') }, ' ')"));
        Assert.Equal("enum", _pb.Run("return select(3, pb.type('.lanternfolk.test.Color'))"));
        // A map field travels as a repeated entry message, so counts brings the type CountsEntry
        // with it.
        Assert.Equal("map", _pb.Run("return select(3, pb.type('.lanternfolk.test.AllTypes.CountsEntry'))"));
        Assert.Equal("packed_ints 18 int32 nil packed", _pb.Run("local a = { pb.field('lanternfolk.test.AllTypes', 'packed_ints') } return table.concat({ a[1], a[2], a[3], tostring(a[4]), a[5] }, ' ')"));
        Assert.Equal("choice_text 25 string optional choice 1", _pb.Run("local a = { pb.field('lanternfolk.test.AllTypes', 'choice_text') } a[4] = nil return table.concat({ a[1], a[2], a[3], a[5], a[6], a[7] }, ' ')"));
        Assert.Equal(".lanternfolk.test.Inner", _pb.Run("return select(3, pb.field('lanternfolk.test.AllTypes', 'inner'))"));
        Assert.Equal("42", _pb.Run("return select(4, pb.field('lanternfolk.legacy.Legacy', 'number'))"));
        // "local n, first, last = 0" sets n and leaves the others nil. 30 is the number of fields
        // in AllTypes, so this line has to change when the schema gains one.
        Assert.Equal("30 i32 colors_by_key", _pb.Run("local n, first, last = 0 for name in pb.fields('lanternfolk.test.AllTypes') do n = n + 1 first = first or name last = name end return n .. ' ' .. first .. ' ' .. last"));
        Assert.Equal("true", _pb.Run("local seen = {} for name, base, kind in pb.types() do seen[name] = kind end return seen['.lanternfolk.test.Node'] == 'message' and seen['.lanternfolk.legacy.Legacy.Kind'] == 'enum'"));
        // pb.enum looks up both ways: a name gives its number, a number gives its name, and an
        // unknown name gives nil.
        Assert.Equal("-5 NEGATIVE nil", _pb.Run("return pb.enum('lanternfolk.test.Color', 'NEGATIVE') .. ' ' .. pb.enum('lanternfolk.test.Color', -5) .. ' ' .. tostring(pb.enum('lanternfolk.test.Color', 'NOPE'))"));
        Assert.Equal("i I s", _pb.Run("return pb.typefmt('int32') .. ' ' .. pb.typefmt('int64') .. ' ' .. pb.typefmt('string')"));
    }

    /// <summary>
    /// pb.state(nil) switches to a new empty state and returns the old one, which pb.state(old)
    /// reinstates with Node still missing. The load in between brings Node back in the new state
    /// alone, which proves that the two don't share types.
    /// </summary>
    [Fact]
    public void Clear_and_state_switching_isolate_schemas()
    {
        Assert.Equal("ok", _pb.Run("""
            pb.clear('lanternfolk.test.Node')
            assert(pb.type('lanternfolk.test.Node') == nil and pb.type('lanternfolk.test.Inner'))
            local old = pb.state(nil)
            assert(pb.type('lanternfolk.test.Inner') == nil, 'a fresh state is empty')
            assert(pb.load(schema))
            assert(pb.type('lanternfolk.test.Node'))
            pb.state(old)
            assert(pb.type('lanternfolk.test.Node') == nil, 'the old state is back')
            pb.clear()
            assert(pb.type('lanternfolk.test.Inner') == nil)
            return 'ok'
            """));
    }

    /// <summary>
    /// A decode hook edits the table in place; an encode hook may return a replacement, so id 1 is
    /// written as 2. The hook set later takes over from the doubling one and returns nothing, which
    /// leaves the value itself to be written. It adds keys 1000 to 1200, 201 entries, to the map
    /// during the walk, so the Lua table has to grow; n == 2 shows that the added entries are not
    /// written.
    /// </summary>
    [Fact]
    public void Hooks_run_when_enabled()
    {
        Assert.Equal("10 hooked 2", _pb.Run("""
            local T = 'lanternfolk.test.Inner'
            pb.hook(T, function(t) t.label = 'hooked' end)
            local plain = pb.decode(T, pb.encode(T, { id = 10 }))
            assert(plain.label == '', 'hooks are off by default')
            pb.option 'enable_hooks'
            local t = pb.decode(T, pb.encode(T, { id = 10 }))
            pb.encode_hook(T, function(v) return { id = v.id * 2 } end)
            pb.option 'enable_enchooks'
            local doubled = pb.decode(T, pb.encode(T, { id = 1 }))
            -- An encode hook that grows the map being written must not upset the walk over it.
            local A = 'lanternfolk.test.AllTypes'
            local byId = { [1] = { id = 1 }, [2] = { id = 2 } }
            pb.encode_hook(T, function(v) for k = 1000, 1200 do byId[k] = { id = k } end end)
            local m = pb.decode(A, pb.encode(A, { by_id = byId }))
            local n = 0 for _ in pairs(m.by_id) do n = n + 1 end
            assert(n == 2 and m.by_id[1].id == 1 and m.by_id[2].id == 2, n)
            return t.id .. ' ' .. t.label .. ' ' .. doubled.id
            """));
    }

    [Fact]
    public void Pack_unpack_and_hex_helpers()
    {
        // Values go to fields in number order: 08 is field 1 as a varint, with value 5; 12 is
        // field 2 as length-delimited (2 * 8 + 2 = 18 = 0x12), followed by length 2 and the bytes
        // of 'hi'.
        Assert.Equal("08 05 12 02 68 69", _pb.Run("return pb.tohex(pb.pack('lanternfolk.test.Inner', 5, 'hi'))"));
        Assert.Equal("5 hi", _pb.Run("local a, b = pb.unpack(pb.fromhex('08 05 12 02 68 69'), 'lanternfolk.test.Inner') return a .. ' ' .. b"));
        Assert.Equal("hi", _pb.Run("return pb.unpack(pb.fromhex('080512026869'), 'lanternfolk.test.Inner', 'label')"));
    }

    /// <summary>
    /// In the wire cases, 12 05 announces 5 bytes but 2 follow, 08 ff ff is a varint whose bytes
    /// all say that more follow, 0a is field 1 as length-delimited where id needs a varint, and 1b
    /// (3 * 8 + 3) opens a group that never closes. The Node case makes t its own next, so without
    /// a depth limit the encoder would recurse without end.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('lanternfolk.test.Inner', '\\x12\\x05ab')", "un-finished bytes")]
    [InlineData("pb.decode('lanternfolk.test.Inner', '\\x08\\xff\\xff')", "invalid varint value")]
    [InlineData("pb.decode('lanternfolk.test.Inner', '\\x0a\\x01x')", "type mismatch for field 'id'")]
    [InlineData("pb.decode('lanternfolk.test.Inner', '\\x00')", "invalid tag")]
    [InlineData("pb.decode('lanternfolk.test.Inner', '\\x1b\\x08\\x01')", "invalid gstart value")]
    [InlineData("pb.encode('NoSuchType', {})", "type 'NoSuchType' does not exists")]
    [InlineData("pb.encode('lanternfolk.test.Inner', { id = 'abc' })", "integer expected at field 'id', got string")]
    [InlineData("pb.encode('lanternfolk.test.Inner', { id = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('lanternfolk.test.AllTypes', { names = 'x' })", "table expected at field 'names'")]
    [InlineData("pb.encode('lanternfolk.test.AllTypes', { color = 'PURPLE' })", "unknown enum 'PURPLE'")]
    [InlineData("pb.encode('lanternfolk.test.AllTypes', { inner = 5 })", "table expected at field 'inner'")]
    [InlineData("local t = { value = 1 } t.next = t pb.encode('lanternfolk.test.Node', t)", "nesting too deep")]
    [InlineData("pb.option('no_such_option')", "invalid option 'no_such_option'")]
    public void Bad_input_raises_a_clear_error(string code, string fragment) =>
        Assert.Contains(fragment, _pb.Error(code));

    [Fact]
    public void Deeply_nested_wire_data_is_refused_not_overflowed()
    {
        var node = new Node { Value = 1 };
        // Wraps from the inside out, giving 5001 levels. The decoder has to refuse this with a Lua
        // error, because a stack overflow can't be caught in .NET and would end the whole test
        // process.
        for (int i = 0; i < 5000; i++) node = new Node { Value = i, Next = node };
        var bytes = new byte[node.CalculateSize()];
        node.WriteTo(new CodedOutputStream(bytes));
        _pb.SetBytes("wire", bytes);
        Assert.Contains("nesting too deep", _pb.Error("pb.decode('lanternfolk.test.Node', wire)"));
        // Runs in the same state after the refusal: three levels still work, so the failed decode
        // left the module usable.
        Assert.Equal("true", _pb.Run("return pb.decode('lanternfolk.test.Node', pb.encode('lanternfolk.test.Node', { value = 1, next = { value = 2, next = { value = 3 } } })).next.next.value == 3"));
    }

    [Fact]
    public void Garbage_schema_is_reported_by_load_not_raised()
    {
        // load answers a broken schema with false, and the parentheses drop any further results.
        // The next assert shows that types loaded before are still there.
        Assert.Equal("false", _pb.Run("return (pb.load('\\xff\\xff\\xff\\xff'))"));
        Assert.Equal("true", _pb.Run("return pb.type('lanternfolk.test.Inner') ~= nil"));
    }

    // 64-bit wire values read through a slice follow pb's int64 rule: a number when a double holds
    // it exactly, otherwise "#" text; with int64_as_string everything past 32 unsigned bits is text.
    [Theory]
    [InlineData("int64_as_number", "v", "2^53", "9.007199254741e+15")]
    [InlineData("int64_as_number", "v", "'#9007199254740993'", "#9007199254740993")]
    [InlineData("int64_as_number", "v", "-1", "-1")]
    [InlineData("int64_as_number", "I", "'#-9007199254740993'", "#-9007199254740993")]
    [InlineData("int64_as_number", "U", "'#18446744073709551615'", "#18446744073709551615")]
    [InlineData("int64_as_number", "J", "'#-9223372036854775808'", "#-9223372036854775808")]
    [InlineData("int64_as_number", "X", "'#18446744073709551615'", "#18446744073709551615")]
    [InlineData("int64_as_number", "q", "'#9223372036854775807'", "#9223372036854775807")]
    [InlineData("int64_as_number", "Y", "-5", "-5")]
    [InlineData("int64_as_string", "v", "4294967296", "#4294967296")]
    [InlineData("int64_as_string", "q", "7", "7")]
    [InlineData("int64_as_hexstring", "X", "'#18446744073709551615'", "#0xFFFFFFFFFFFFFFFF")]
    public void Slice_64_bit_formats_never_round(string option, string fmt, string value, string expected)
    {
        // Packs and unpacks with the same format while the option is active, then goes back to
        // int64_as_number once v has been read. 4294967296 is 2^32, one past the largest unsigned
        // 32-bit value, so it becomes text under int64_as_string, while 7 stays a number.
        Assert.Equal(expected, _pb.Run($"""
            local buffer, slice = require 'pb.buffer', require 'pb.slice'
            pb.option('{option}')
            local b = buffer.new()
            b:pack('{fmt}', {value})
            local v = slice.new(b:result()):unpack('{fmt}')
            pb.option('int64_as_number')
            return tostring(v)
            """));
    }

    /// <summary>
    /// (vv) writes a nested length-prefixed block. enter() narrows the slice to it, so #s is 2, one
    /// byte each for 1 and 2; leave() goes back to the outer data, which the reads after it depend
    /// on. '@' gives the 1-based position, #b + 1 once the data is used up, and '*v' jumps to a
    /// given position before reading. '#' with 1 puts a length in front of what starts at position
    /// 1, so 'ab' becomes 02 61 62.
    /// </summary>
    [Fact]
    public void Slice_buffer_and_conv_handle_raw_wire_values()
    {
        // The sint conversions are zigzag: -1 becomes 1, -2 becomes 3 and -2^63 becomes 2^64 - 1,
        // so small magnitudes stay short as varints. encode_uint32(-1) wraps to 2^32 - 1.
        Assert.Equal("ok", _pb.Run("""
            local buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv'
            local b = buffer.new()
            b:pack('v s (vv) i j d q f F b', 300, 'hey', 1, 2, -1, -3, 0xdeadbeef, -1, 0.5, 0.25, true)
            assert(#b == #b:result())
            local s = slice.new(b:result())
            local v, str = s:unpack('vs')
            assert(v == 300 and str == 'hey', 'v and s')
            s:enter()
            assert(s:level() == 2 and #s == 2)
            local x, y = s:unpack('vv')
            assert(x == 1 and y == 2 and #s == 0)
            s:leave()
            local i, j, d, q, f, F, bo = s:unpack('ijdqfFb')
            assert(i == -1 and j == -3 and d == 0xdeadbeef and q == -1 and f == 0.5 and F == 0.25 and bo == true)
            assert(#s == 0 and s:unpack('v') == nil, 'reading past the end gives nil')
            assert(s:unpack('@') == #b + 1)
            local again = s:unpack('*v', 1)
            assert(again == 300, 'cursor moved back')
            local b2 = buffer.new('ab')
            b2:pack('#', 1)
            assert(b2:tohex() == '02 61 62', b2:tohex())
            assert(conv.encode_sint32(-1) == 1 and conv.decode_sint32(1) == -1)
            assert(conv.encode_sint64(-2) == 3 and conv.decode_sint64(3) == -2)
            assert(conv.encode_sint64('#-9223372036854775808') == '#18446744073709551615')
            assert(conv.decode_sint64('#18446744073709551615') == '#-9223372036854775808')
            assert(conv.encode_uint32(-1) == 4294967295 and conv.decode_int32(4294967295) == -1)
            assert(conv.decode_float(conv.encode_float(0.5)) == 0.5 and conv.decode_double(conv.encode_double(-0.1)) == -0.1)
            local t = pb.decode('lanternfolk.test.Inner', buffer.new(pb.encode('lanternfolk.test.Inner', { id = 4 })))
            assert(t.id == 4, 'decode accepts a buffer')
            local sl = slice.new(pb.encode('lanternfolk.test.Inner', { id = 6 }))
            assert(pb.decode('lanternfolk.test.Inner', sl).id == 6, 'decode accepts a slice')
            return 'ok'
            """));
    }

    [Fact]
    public void Io_dump_and_read_files()
    {
        string path = Path.Combine(Path.GetTempPath(), "lanternfolk-pbio-" + Guid.NewGuid().ToString("N"));
        try
        {
            // dump joins its arguments, and the zero byte after 'a' shows that content isn't cut
            // at a NUL.
            Assert.Equal("true", _pb.Run($"local io = require 'pb.io' assert(io.dump('{path}', 'a\\0', 'b')) return io.read('{path}') == 'a\\0b'"));
            Assert.Equal("nil", _pb.Run("return tostring((require 'pb.io').read('/nonexistent/dir/file'))"));
        }
        finally
        {
            // File.Delete doesn't throw for a missing file, so the cleanup also works when dump
            // failed before creating one.
            File.Delete(path);
        }
    }
}
