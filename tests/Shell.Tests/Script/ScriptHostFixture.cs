using System.Text;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

[CollectionDefinition("ScriptHost", DisableParallelization = true)]
public sealed class ScriptHostCollection;

/// <summary>Starts hosts on in-memory scripts and records what the scripts report through "Probe.Note".</summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public readonly Dictionary<string, string> Files = new();
    public readonly List<string> Reads = new();
    public readonly List<string> Notes = new();
    private readonly Action<LuaState> _binder;
    private readonly List<VokLuaClient> _clients = new();

    public ScriptHostFixture()
    {
        LuaLoadFile.ScriptReader = name =>
        {
            Reads.Add(name);
            return Files.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        };
        _binder = s => s.RegisterStaticClass("Probe").StaticMethod("Note", (string n) => Notes.Add(n));
        LuaClient.Binders += _binder;
        HostLuaDelegate.initstance = new HostLuaDelegate();
        Files["Common/Global.lua"] = "";
        Files["Main.lua"] = "";
    }

    public VokLuaClient Start()
    {
        var c = new VokLuaClient();
        _clients.Add(c);
        c.Init();
        return c;
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            if (c.State is not null) c.Destroy();
        LuaClient.Binders -= _binder;
        LuaLoadFile.ScriptReader = null;
        VokLuaClient.DebugFlag = () => false;
        HostLuaDelegate.initstance = new HostLuaDelegate();
    }
}
