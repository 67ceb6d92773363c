/*
 * Runs script snippets that ask for foreign functions, native modules or programs, and expects a
 * default LuaState to raise a script error for them. The same state is then inspected for
 * leftovers in the package tables. A second test creates a state with allowFfi and shows that ffi
 * and jit.util work there.
 */
namespace Lanternfolk.Lua.Tests;

/// <summary>Content scripts reach neither LuaJIT's foreign-function interface nor native libraries or programs.</summary>
public sealed class LuaConfinementTests
{
    [Theory]
    [InlineData("require 'ffi'", "module 'ffi' not found")]
    [InlineData("require 'jit.util'", "module 'jit.util' not found")]
    [InlineData("package.loaders[3]('socket.core')", "attempt to call")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "attempt to call field 'loadlib'")]
    [InlineData("os.execute('true')", "attempt to call field 'execute'")]
    [InlineData("io.popen('true')", "attempt to call field 'popen'")]
    public void Content_cannot_reach_native_code(string code, string message)
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => s.DoString(code));
        Assert.Contains(message, e.LuaMessage);
        // A failed require must leave no trace of ffi behind; rawget reads the global table
        // without running a metatable.
        Assert.Equal(new object?[] { null, null, null, "", "" },
            s.DoString("return package.loaded.ffi, package.preload.ffi, rawget(_G, 'ffi'), package.path, package.cpath"));
        // With two loaders left, package.loaders[3] is nil, hence the "attempt to call" error
        // above.
        Assert.Equal(2.0, s.DoString("return #package.loaders")[0]);
    }

    [Fact]
    public void The_developer_switch_keeps_ffi_for_our_own_tools()
    {
        using var s = new LuaState(openLibs: true, allowFfi: true);
        Assert.True(s.AllowFfi);
        var r = s.DoString("local ffi = require 'ffi' ffi.cdef 'int abs(int);' return ffi.C.abs(-7), type(require('jit.util').funcinfo)");
        Assert.Equal(new object?[] { 7.0, "function" }, r);
        // The switch belongs to one state: a default state made while the other is open stays
        // without ffi.
        using var content = new LuaState();
        Assert.False(content.AllowFfi);
    }
}
