namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>A <see cref="LuaScript"/> with "pb" loaded with the descriptor set protoc made for the tests.</summary>
internal sealed class PbScript : IDisposable
{
    public static readonly byte[] Schema = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "interop.pb"));

    public LuaScript Lua { get; } = new();

    public PbScript()
    {
        SetBytes("schema", Schema);
        Assert.Equal("true", Lua.Run("pb = require 'pb' return (pb.load(schema))"));
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.L.PushBuffer(bytes);
        Lua.L.SetGlobal(global);
    }

    public string Run(string code) => Lua.Run(code);
    public byte[] RunBytes(string code) => Lua.RunBytes(code);
    public string Error(string code) => Lua.Error(code);

    public void Dispose() => Lua.Dispose();
}
