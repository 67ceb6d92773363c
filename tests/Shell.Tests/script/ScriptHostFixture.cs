using System.Text;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>The current script host, the hub and the frame loop are process-wide; these tests run alone.</summary>
[CollectionDefinition("ScriptHost", DisableParallelization = true)]
public sealed class ScriptHostCollection;

/// <summary>
/// A headless frame loop with hosts started on in-memory scripts; records what the scripts
/// report through "Probe.Note".
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public readonly EngineHost Host = new();
    public readonly Dictionary<string, string> Files = new();
    public readonly List<string> Reads = new();
    public readonly List<string> Notes = new();
    private readonly Action<LuaState> _binder;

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

    /// <summary>Attaches a host to a new object, as the game control does once the content is ready.</summary>
    public VokLuaClient Start() => new GameObject("GameControl").AddComponent<VokLuaClient>();

    /// <summary>Destroys the host at once, as a game reset does.</summary>
    public static void Reset(VokLuaClient client) => Lanternfolk.Engine.Objects.Object.DestroyImmediate(client);

    public void Dispose()
    {
        if (LuaClient.Instance is { } c) Lanternfolk.Engine.Objects.Object.DestroyImmediate(c);
        Host.Dispose();
        LuaClient.Binders -= _binder;
        LuaLoadFile.ScriptReader = null;
        VokLuaClient.DebugFlag = VokLuaClient.BuildDebugFlag;
        VokLuaClient.HeapLimit = VokLuaClient.SettingsHeapLimit;
        HostLuaDelegate.initstance = new HostLuaDelegate();
    }
}
