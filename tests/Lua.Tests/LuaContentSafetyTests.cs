/*
 * Feeds real bytecode to the script loaders and host entry points, and tries to attach finalizers
 * to userdata, expecting refusal in a default content state. Bytecode makes the chunk with a raw
 * LuaApi state, and NewState offers it to a LuaState as a global string and as two files. Refusals
 * are checked by message and, for most loaders, by an empty stack afterwards. Further tests
 * confirm that text chunks, ordinary metatables and the allowBytecode switch still work.
 */
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Tests;

/// <summary>
/// Scripts arrive with downloaded content: they load source text only (LuaJIT runs bytecode
/// unverified) and cannot give a userdata a finalizer (a raising one would be raised again inside
/// whichever host function allocated next, which ends the process).
/// </summary>
public class LuaContentSafetyTests
{
    private sealed class Counter
    {
        public double Total;
    }

    private sealed class BytesSource(Dictionary<string, byte[]> files) : LuaFileSource
    {
        public override byte[]? ReadFile(string fileName) => files.TryGetValue(fileName, out var b) ? b : null;
    }

    // A real precompiled chunk of `return 41 + 1`, as a script could ship it.
    private static byte[] Bytecode()
    {
        using var tool = LuaApi.NewState();
        // DoString returns false on success here and leaves the dumped chunk on top of the stack,
        // where ToBuffer(-1) picks it up.
        Assert.False(tool.DoString("return string.dump(function() return 41 + 1 end)"));
        byte[] bin = tool.ToBuffer(-1)!;
        // Guards the tests that use this chunk: without the binary mark they would be refusing
        // something other than bytecode.
        Assert.Equal(LuaNative.BinaryChunkMark, bin[0]);
        return bin;
    }

    private static LuaState NewState(byte[] bytecode, bool allowBytecode = false)
    {
        // The same bytes serve different routes: Bin.lua for loadfile and dofile, Bin/Mod.lua for
        // require 'Bin.Mod', whose dot becomes a slash, and the BIN global below for load and
        // loadstring.
        var s = new LuaState(true, allowFfi: false, allowBytecode) { FileSource = new BytesSource(new() { ["Bin.lua"] = bytecode, ["Bin/Mod.lua"] = bytecode }) };
        s.SetGlobal("BIN", bytecode);
        return s;
    }

    [Theory]
    [InlineData("local f, e = load(BIN) return tostring(f) .. '|' .. e", "nil|chunk: ")]
    [InlineData("local f, e = load(BIN, '=net', 'b') return tostring(f) .. '|' .. e", "nil|net: ")]
    [InlineData("local f, e = loadstring(BIN, '@x.lua') return tostring(f) .. '|' .. e", "nil|x.lua: ")]
    [InlineData("local f, e = loadfile('Bin.lua') return tostring(f) .. '|' .. e", "nil|Bin.lua: ")]
    [InlineData("local ok, e = pcall(dofile, 'Bin.lua') return tostring(ok) .. '|' .. e", "false|dofile:1: Bin.lua: ")]
    [InlineData("local ok, e = pcall(require, 'Bin.Mod') return tostring(ok) .. '|' .. e", "false|error loading module 'Bin.Mod' from 'Bin/Mod.lua':\n\tBin/Mod.lua: ")]
    public void Every_script_loader_refuses_a_precompiled_chunk(string script, string expectedStart)
    {
        // The rows differ in how a refusal arrives. load, loadstring and loadfile return nil and a
        // message, even when mode 'b' asks for binary; dofile and require raise, so pcall turns
        // that into false and a message. The start names the chunk, for example "net: " from
        // '=net', and the ending is shared.
        using var s = NewState(Bytecode());
        string text = (string)s.DoString(script)[0]!;
        Assert.StartsWith(expectedStart, text);
        Assert.EndsWith(LuaNative.BinaryChunkText, text);
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void A_reader_function_that_hands_over_bytecode_is_refused_by_the_text_mode()
    {
        using var s = NewState(Bytecode());
        // The reader hands over BIN once and then nil to end the input. The bytes do not arrive as
        // a string argument, so the refusal comes from the load mode and carries a different
        // message from the rows above.
        var r = s.DoString("local done; local f, e = load(function() if done then return nil end done = true return BIN end) return f == nil, e");
        Assert.Equal(true, r[0]);
        Assert.Contains("wrong mode", (string)r[1]!);
    }

    [Fact]
    public void The_host_refuses_a_precompiled_entry_file_and_buffer()
    {
        byte[] bin = Bytecode();
        using var s = NewState(bin);
        // Host calls throw where script loaders return a message, and they too must leave the
        // stack empty.
        Assert.EndsWith(LuaNative.BinaryChunkText, Assert.Throws<LuaScriptException>(() => s.DoFile("Bin.lua")).Message);
        Assert.EndsWith(LuaNative.BinaryChunkText, Assert.Throws<LuaScriptException>(() => s.DoBuffer(bin, "=net")).Message);
        Assert.Equal(0, s.StackTop);
    }

    [Fact]
    public void Text_chunks_load_as_before_and_the_developer_switch_loads_bytecode()
    {
        byte[] bin = Bytecode();
        using (var s = NewState(bin))
        {
            Assert.Equal(new object?[] { 7.0, 3.0, "[string \"x x\"]:1: '=' expected near 'x'" },
                s.DoString("local a = load('return 7')() local b = loadstring('return 3')() local _, e = loadstring('x x') return a, b, e"));
        }
        using (var tool = NewState(bin, allowBytecode: true))
        {
            // The dumped function returns 41 + 1, so 42 from each route shows that the chunk was
            // both loaded and run. require passes on the value the module returned.
            Assert.Equal(new object?[] { 42.0, 42.0, 42.0 }, tool.DoString("return load(BIN)(), loadfile('Bin.lua')(), require('Bin.Mod')"));
            Assert.Equal(new object?[] { 42.0 }, tool.DoBuffer(bin, "=tool"));
        }
    }

    // Each is a way a script could try to give a userdata a raising finalizer.
    [Theory]
    [InlineData("getmetatable(newproxy(true)).__gc = function() error('boom') end")]
    [InlineData("debug.setmetatable(io.stdout, { __gc = function() error('boom') end })")]
    [InlineData("getmetatable(io.stdout).__gc = function() error('boom') end")]
    [InlineData("getmetatable(counter).__gc = function() error('boom') end")]
    [InlineData("getmetatable(require('pb.buffer').new()).__gc = function() error('boom') end")]
    [InlineData("debug.getregistry()")]
    [InlineData("debug.getmetatable(counter).__gc = function() error('boom') end")]
    public void No_script_can_give_a_userdata_a_finalizer(string attempt)
    {
        using var s = new LuaState();
        // Supplies pb.buffer, which one attempt and the loop below both require.
        LuaModuleCatalog.Open(s, LuaModuleCatalog.BaseSet);
        // The lambda's value is the new Total, so the script gets the running sum back from Add.
        s.RegisterClass<Counter>("Counter").Method("Add", (Counter c, double x) => c.Total += x);
        s.SetGlobal("counter", new Counter());
        // Whatever the route, the attempt has to end in a script error. getmetatable(io.stdout),
        // for one, yields false, and assigning a field on false raises.
        Assert.Throws<LuaScriptException>(() => s.DoString(attempt));
        // Objects die and are collected, also while host functions allocate: the process lives on.
        s.DoString("""
            for i = 1, 2000 do
              local f = io.open('/dev/null') if f then f:close() end
              require('pb.buffer').new()
              counter:Add(1)
            end
            collectgarbage('collect')
            """);
        s.Collect();
        // Adding 0 reads the sum without changing it: 2000 rounds of Add(1) must have reached the
        // same object.
        Assert.Equal(new object?[] { 2000.0 }, s.DoString("return counter:Add(0)"));
    }

    [Fact]
    public void Scripts_keep_the_frame_readers_and_table_metatables()
    {
        using var s = new LuaState();
        var r = s.DoString("""
            local mt = { __index = function() return 'meta' end }
            local t = setmetatable({}, mt)
            return type(debug.traceback('x')), debug.getinfo(1, 'l').currentline, getmetatable(t) == mt,
              getmetatable('').__index == string, getmetatable(io.stdout), newproxy, debug.sethook
            """);
        // 3.0 is the line of the script text that holds the getinfo call. The false is what
        // getmetatable shows for a protected userdata, and the two nulls are newproxy and
        // debug.sethook, which scripts do not have.
        Assert.Equal(new object?[] { "string", 3.0, true, true, false, null, null }, r);
    }
}
