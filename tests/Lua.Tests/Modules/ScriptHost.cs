namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>
/// The script host as the client makes it: a <see cref="LuaState"/> with the standard libraries and
/// the catalog's base and JSON modules opened. <see cref="Outcome"/> runs a chunk under pcall and
/// describes what it gave in one line: "ok" and its results, or "error" and the message without
/// its "chunk:line:" prefix.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    private const string Describe = """
        local function describe(ok, ...)
          local out = { ok and 'ok' or 'error' }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if type(v) == 'userdata' then v = 'userdata'
            elseif type(v) == 'table' then v = 'table'
            elseif type(v) == 'function' then v = 'function'
            else v = tostring(v) end
            if not ok then v = v:gsub('^[^\n]-:%d+: ', '') end
            out[#out + 1] = v
          end
          return table.concat(out, ' ')
        end
        """;

    public LuaState State { get; } = new();

    public ScriptHost()
    {
        var missing = LuaModuleCatalog.Open(State, LuaModuleCatalog.BaseSet.Concat(LuaModuleCatalog.JsonSet));
        Assert.Empty(missing);
        State.DoString("lpeg = require 'lpeg' cjson = require 'cjson' cjson_safe = require 'cjson.safe' pb = require 'pb'");
    }

    public string Outcome(string body)
    {
        var r = State.DoString(Describe + "\nreturn describe(pcall(function() " + body + "\nend))", "case");
        return (string)r[0]!;
    }

    public void Dispose() => State.Dispose();
}
