using System.Text;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Tests;

public class LuaLoadingTests
{
    private sealed class MemorySource(Dictionary<string, string> files) : LuaFileSource
    {
        public readonly List<string> Reads = new();
        public override byte[]? ReadFile(string fileName)
        {
            Reads.Add(fileName);
            return files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void Entry_files_and_require_read_through_the_file_source_with_dotted_names_as_folders()
    {
        var src = new MemorySource(new()
        {
            ["Main.lua"] = "\uFEFFlocal u = require('Common.Util'); local again = require('Common.Util'); result = u.twice(21); same = u == again",
            ["Common/Util.lua"] = "return { twice = function(x) return x * 2 end }",
        });
        using var s = new LuaState { FileSource = src };
        s.DoFile("Main.lua");
        Assert.Equal(42.0, s.GetGlobal("result"));
        Assert.Equal(true, s.GetGlobal("same"));
        Assert.Equal(new[] { "Main.lua", "Common/Util.lua" }, src.Reads);
    }

    [Fact]
    public void A_missing_module_is_reported_as_not_found_to_the_script()
    {
        using var s = new LuaState { FileSource = new MemorySource(new()) };
        var r = s.DoString("local ok, err = pcall(require, 'No.Such'); return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("module 'No.Such' not found", (string)r[1]!);
        Assert.Contains("No/Such.lua", (string)r[1]!);
        Assert.Throws<LuaException>(() => s.DoFile("Main.lua"));
    }

    [Fact]
    public void A_syntax_error_in_a_required_file_names_the_file()
    {
        using var s = new LuaState { FileSource = new MemorySource(new() { ["Bad.lua"] = "local = 1" }) };
        var e = Assert.Throws<LuaScriptException>(() => s.Require("Bad"));
        Assert.Contains("Bad.lua", e.LuaMessage);
    }

    [Fact]
    public void Dofile_and_loadfile_read_the_file_source_not_the_disk()
    {
        using var s = new LuaState { FileSource = new MemorySource(new() { ["a.lua"] = "return 5" }) };
        Assert.Equal(new object?[] { 5.0, null, true }, s.DoString("return dofile('a.lua'), loadfile('/etc/passwd'), select(2, loadfile('/etc/passwd')) ~= nil"));
    }

    [Fact]
    public void The_folder_source_stays_inside_its_root()
    {
        string root = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Common"));
            File.WriteAllText(Path.Combine(root, "Common", "Global.lua"), "g = 1");
            var src = new LuaFileSource(root);
            Assert.NotNull(src.ReadFile("Common/Global.lua"));
            Assert.Null(src.ReadFile("../" + Path.GetFileName(root) + "/Common/Global.lua/../../x"));
            Assert.Null(src.ReadFile("/etc/hostname"));
            Assert.Null(src.ReadFile("Missing.lua"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Native_modules_register_by_name_for_require()
    {
        using var s = new LuaState();
        int opened = 0;
        s.RegisterModule("pb.test", L =>
        {
            opened++;
            var lua = LuaApi.FromIntPtr(L);
            lua.NewTable();
            lua.PushString(lua.ToString(1));
            lua.SetField(-2, "name");
            lua.PushCFunction(Add);
            lua.SetField(-2, "add");
            return 1;
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var r = s.DoString("local m = require('pb.test'); local m2 = require('pb.test'); return m.name, m.add(2, 3), m == m2");
        Assert.Equal(new object?[] { "pb.test", 5.0, true }, r);
        Assert.Equal(1, opened);
    }

    private static readonly LuaFunction Add = L =>
    {
        var lua = LuaApi.FromIntPtr(L);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    };
}

public class LuaGuardedFunctionTests
{
    private static readonly LuaFunction Checked = L =>
        LuaApi.FromIntPtr(L).ToNumber(1) < 0
            ? LuaState.ReturnError(L, "negative input")
            : PushSqrt(L);

    private static int PushSqrt(IntPtr L)
    {
        var lua = LuaApi.FromIntPtr(L);
        lua.PushNumber(Math.Sqrt(lua.ToNumber(1)));
        return 1;
    }

    [Fact]
    public void A_guarded_native_function_raises_its_returned_error_at_the_script_line()
    {
        using var s = new LuaState();
        LuaState.PushGuardedFunction(s.Handle, Checked);
        s.Lua.SetGlobal("sqrt");
        Assert.Equal(3.0, s.DoString("return sqrt(9)")[0]);
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("local x = 1\nlocal r = sqrt(-1)\nreturn r", "g"));
        Assert.Equal("g:2: negative input", e.LuaMessage);
    }
}

public class LuaModuleCatalogTests
{
    [Fact]
    public void The_catalog_opens_the_modules_it_holds_and_returns_the_missing_names()
    {
        LuaModuleCatalog.Register("catalog.test.present", L =>
        {
            LuaApi.FromIntPtr(L).PushString("present module");
            return 1;
        });
        using var s = new LuaState();
        var missing = LuaModuleCatalog.Open(s, ["catalog.test.present", "catalog.test.absent"]);
        Assert.Equal(new[] { "catalog.test.absent" }, missing);
        Assert.Equal("present module", s.Require("catalog.test.present"));
    }
}
