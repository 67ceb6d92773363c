using System.Text;
using Lanternfolk.Lua.Native;
using Lanternfolk.Lua.Modules;

namespace Lanternfolk.Lua.Tests.Modules;

/// <summary>A fresh Lua state with the native modules registered, for running script snippets.</summary>
internal sealed class LuaScript : IDisposable
{
    public LuaApi L { get; } = LuaApi.NewState(openLibs: true);

    public LuaScript()
    {
        NativeModules.Register(L);
    }

    /// <summary>Runs a chunk and returns its first result passed through <c>tostring</c>.</summary>
    public string Run(string code)
    {
        if (L.LoadString(code) != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string err = L.ToString(-1) ?? "(no message)";
            L.SetTop(0);
            throw new Xunit.Sdk.XunitException("Lua error: " + err);
        }
        L.GetGlobal("tostring");
        L.Insert(-2);
        L.Call(1, 1);
        string s = L.ToString(-1) ?? "";
        L.SetTop(0);
        return s;
    }

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string Error(string code)
    {
        var status = L.LoadString(code);
        if (status == LuaStatus.OK) status = L.PCall(0, 0, 0);
        Assert.NotEqual(LuaStatus.OK, status);
        string s = L.ToString(-1) ?? "";
        L.SetTop(0);
        return s;
    }

    public byte[] RunBytes(string code)
    {
        if (L.LoadString(code) != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string err = L.ToString(-1) ?? "(no message)";
            L.SetTop(0);
            throw new Xunit.Sdk.XunitException("Lua error: " + err);
        }
        var b = L.ToBuffer(-1) ?? [];
        L.SetTop(0);
        return b;
    }

    public void Dispose() => L.Dispose();
}
