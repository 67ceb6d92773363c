/*
 * Checks how the native Lua modules are registered: which names each registration call adds, that
 * the added modules load with require, and that the catalog installs them in a LuaState. Preloaded
 * compares package.preload before and after a registration call; the other tests run short Lua
 * scripts in a state of their own.
 */
using Lanternfolk.Lua.Native;
using Lanternfolk.Lua.Modules;

namespace Lanternfolk.Lua.Tests.Modules;

public sealed class NativeModulesTests
{
    private static string Preloaded(Action<LuaApi> register)
    {
        using var L = LuaApi.NewState();
        // The runtime preloads its own modules (ffi, jit.*, table.new, ...); only ours are listed.
        L.DoString("builtin = {} for name in pairs(package.preload) do builtin[name] = true end");
        // The builtin snapshot has to be taken before this call, or the new names would count as
        // built in and drop out of the result.
        register(L);
        L.DoString("""
            local names = {}
            for name in pairs(package.preload) do if not builtin[name] then names[#names + 1] = name end end
            table.sort(names)
            result = table.concat(names, ' ')
            """);
        L.GetGlobal("result");
        return L.ToString(-1) ?? "";
    }

    [Fact]
    public void Standard_and_json_sets_split_the_modules()
    {
        Assert.Equal("cjson cjson.safe lpeg pb pb.buffer pb.conv pb.io pb.slice struct", Preloaded(NativeModules.Register));
        Assert.Equal("lpeg pb pb.buffer pb.conv pb.io pb.slice struct", Preloaded(NativeModules.RegisterStandard));
        Assert.Equal("cjson cjson.safe", Preloaded(NativeModules.RegisterJson));
    }

    [Fact]
    public void The_catalog_serves_every_module_to_a_binding_state()
    {
        using var state = new LuaState();
        Assert.Empty(LuaModuleCatalog.Open(state, LuaModuleCatalog.BaseSet.Concat(LuaModuleCatalog.JsonSet)));
        // '>I4' wants 4 bytes and gets 2, so pcall yields the error text as err. The match
        // consumes 'abc' and returns the position after it, 4.
        var result = state.DoString("""
            local ok, err = pcall(require('struct').unpack, '>I4', 'ab')
            return require('cjson').encode({ 1, 'x' }), require('lpeg').match(require('lpeg').R'az'^1, 'abc1'), err
            """);
        Assert.Equal("[1,\"x\"]", result[0]);
        Assert.Equal(4L, Convert.ToInt64(result[1]));
        Assert.Contains("data string too short", (string?)result[2]);
    }

    [Fact]
    public void Every_module_loads_with_require()
    {
        using var L = LuaApi.NewState();
        NativeModules.Register(L);
        foreach (var (name, _) in NativeModules.All)
        {
            // DoString returns false on success here. The parentheses cut require down to one
            // value, so index -1 is the module table.
            Assert.False(L.DoString($"return (require('{name}'))"), name);
            Assert.Equal(LuaType.Table, L.Type(-1));
            L.SetTop(0);
        }
    }

    [Fact]
    public void Loadfile_reads_a_descriptor_set_from_disk()
    {
        // interop.pb has to lie next to the test binaries.
        string path = Path.Combine(AppContext.BaseDirectory, "interop.pb");
        using var lua = new LuaScript();
        Assert.Equal("true true", lua.Run($"local pb = require 'pb' local ok = pb.loadfile('{path}') return tostring(ok) .. ' ' .. tostring(pb.type('lanternfolk.test.Inner') ~= nil)"));
        // A missing file gives false as the first result instead of raising an error.
        Assert.Equal("false", lua.Run("local pb = require 'pb' return tostring((pb.loadfile('/nonexistent/x.pb')))"));
    }
}
