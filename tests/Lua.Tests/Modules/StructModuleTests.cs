namespace Lanternfolk.Lua.Tests.Modules;

public sealed class StructModuleTests : IDisposable
{
    private readonly LuaScript _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("struct.pack('>I2', 0x1234)", "12 34")]
    [InlineData("struct.pack('<I2', 0x1234)", "34 12")]
    [InlineData("struct.pack('>i4', -2)", "FF FF FF FE")]
    [InlineData("struct.pack('<h', -1)", "FF FF")]
    [InlineData("struct.pack('>l', 0x0001020304050607)", "00 01 02 03 04 05 06 07")]
    [InlineData("struct.pack('bB', -1, 255)", "FF FF")]
    [InlineData("struct.pack('s', 'ab')", "61 62 00")]
    [InlineData("struct.pack('c3', 'abcdef')", "61 62 63")]
    [InlineData("struct.pack('c0', 'xyz')", "78 79 7A")]
    [InlineData("struct.pack('>d', 1.5)", "3F F8 00 00 00 00 00 00")]
    [InlineData("struct.pack('<f', -2)", "00 00 00 C0")]
    [InlineData("struct.pack('!4 b i', 1, 2)", "01 00 00 00 02 00 00 00")]
    [InlineData("struct.pack('b x b', 1, 2)", "01 00 02")]
    [InlineData("struct.pack('>i3', -5)", "FF FF FB")]
    public void Pack_writes_documented_bytes(string expr, string hex)
    {
        var bytes = _lua.RunBytes("local struct = require 'struct' return " + expr);
        Assert.Equal(hex, BitConverter.ToString(bytes).Replace('-', ' '));
    }

    [Theory]
    [InlineData("struct.unpack('>I2', '\\x12\\x34')", "4660 3")]
    [InlineData("struct.unpack('<i4', '\\xfe\\xff\\xff\\xff')", "-2 5")]
    [InlineData("struct.unpack('>i3', '\\xff\\xff\\xfb')", "-5 4")]
    // 'L' is unsigned: all ones is 2^64-1, which no double holds, so it comes as "#" text
    [InlineData("struct.unpack('>L', '\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff')", "#18446744073709551615 9")]
    [InlineData("struct.unpack('>l', '\\xff\\xff\\xff\\xff\\xff\\xff\\xff\\xff')", "-1 9")]
    [InlineData("struct.unpack('<l', struct.pack('<l', 2^53))", "9.007199254741e+15 9")]
    [InlineData("struct.unpack('<l', struct.pack('<l', '#9007199254740993'))", "#9007199254740993 9")]
    [InlineData("struct.unpack('<l', struct.pack('<l', '#-9223372036854775808'))", "#-9223372036854775808 9")]
    [InlineData("struct.unpack('<L', struct.pack('<L', '#18446744073709551615'))", "#18446744073709551615 9")]
    [InlineData("struct.unpack('<i7', '\\xff\\xff\\xff\\xff\\xff\\xff\\x7f')", "#36028797018963967 8")]
    [InlineData("struct.unpack('s s', 'ab\\0cd\\0')", "ab cd 7")]
    [InlineData("struct.unpack('b c0', '\\3abcd')", "abc 5")]
    [InlineData("struct.unpack('>d', struct.pack('>d', 0.1))", "0.1 9")]
    [InlineData("struct.unpack('b', 'xyz\\5', 4)", "5 5")]
    [InlineData("struct.unpack('!4 b i', struct.pack('!4 b i', 7, 99))", "7 99 9")]
    public void Unpack_reads_values_and_next_position(string expr, string expected)
    {
        Assert.Equal(expected, _lua.Run(
            "local struct = require 'struct' local t = { n = select('#', " + expr + "), " + expr + " } " +
            "for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ')"));
    }

    [Theory]
    [InlineData("i", "4")]
    [InlineData("!8 b d", "16")]
    [InlineData("b d", "9")]
    [InlineData(">hhl", "12")]
    [InlineData("c10 x", "11")]
    public void Size_counts_bytes_with_alignment(string fmt, string expected) =>
        Assert.Equal(expected, _lua.Run($"return require('struct').size('{fmt}')"));

    [Theory]
    [InlineData("struct.unpack('>I4', 'ab')", "data string too short")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.size('s')", "undefined sizes")]
    [InlineData("struct.unpack('s', 'abc')", "unfinished string")]
    [InlineData("struct.pack('i40', 1)", "larger than limit")]
    [InlineData("struct.pack('s', 'a\\0b')", "string contains zeros")]
    [InlineData("struct.pack('c5', 'ab')", "string too short")]
    [InlineData("struct.pack('i', {})", "number expected, got table")]
    public void Bad_input_raises_a_lua_error(string expr, string fragment) =>
        Assert.Contains(fragment, _lua.Error("local struct = require 'struct' return " + expr));

    [Fact]
    public void Errors_caught_by_scripts_leave_the_host_healthy()
    {
        // Thousands of raised-and-caught failures, also inside coroutines, then normal calls still work.
        Assert.Equal("2000 ok 4660", _lua.Run("""
            local struct = require 'struct'
            local caught = 0
            for i = 1, 1000 do
              if not pcall(struct.unpack, '>I4', 'ab') then caught = caught + 1 end
              local co = coroutine.wrap(function() return pcall(struct.pack, 'q', 1) end)
              if not co() then caught = caught + 1 end
            end
            local ok, err = pcall(struct.size, 's')
            return caught .. ' ' .. (ok and 'bad' or 'ok') .. ' ' .. struct.unpack('>I2', '\x12\x34')
            """));
    }

    [Fact]
    public void Sixty_four_bit_values_round_trip()
    {
        Assert.Equal("true", _lua.Run(
            "local struct = require 'struct' " +
            "for _, v in ipairs{-2^53, 2^53, -1, 0, 2^40} do " +
            "  assert(struct.unpack('<l', struct.pack('<l', v)) == v) " +
            "  assert(struct.unpack('>i8', struct.pack('>i8', v)) == v) end " +
            // Past 2^53 values come back as "#" text, as "pb" gives them, and that text packs again.
            "assert(struct.unpack('<l', struct.pack('<l', -2^63)) == '#-9223372036854775808') " +
            "assert(struct.unpack('>i8', struct.pack('>i8', '#-9223372036854775808')) == '#-9223372036854775808') " +
            "return true"));
    }
}
