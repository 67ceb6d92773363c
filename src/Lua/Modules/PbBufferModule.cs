using System.Runtime.CompilerServices;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The "pb.buffer" module: a byte buffer that scripts fill with protobuf wire values.</summary>
public static class PbBufferModule
{
    internal const string Meta = "pb.Buffer";

    private static readonly (string, LuaFunction)[] s_methods =
    [
        ("new", ModuleGuard.Wrap(New)),
        ("delete", ModuleGuard.Wrap(Delete)),
        ("reset", ModuleGuard.Wrap(Reset)),
        ("result", ModuleGuard.Wrap(Result)),
        ("tohex", ModuleGuard.Wrap(ToHex)),
        ("pack", ModuleGuard.Wrap(Pack)),
    ];

    private static readonly LuaFunction s_len = ModuleGuard.Wrap(L => { L.PushInteger(Check(L, 1, "__len").Bytes.Length); return 1; });
    private static readonly LuaFunction s_tostring = ModuleGuard.Wrap(L =>
    {
        L.PushString($"pb.Buffer: 0x{RuntimeHelpers.GetHashCode(Check(L, 1, "__tostring")):x8}");
        return 1;
    });

    public static int Open(IntPtr state)
    {
        var L = LuaApi.FromIntPtr(state);
        PushMetatable(L);
        L.GetField(-1, "__index");
        L.Remove(-2);
        return 1;
    }

    private static void PushMetatable(LuaApi L) => ManagedBox.PushMetatable(L, Meta, mt =>
    {
        NativeModules.PushLibrary(mt, s_methods);
        mt.SetField(-2, "__index");
        ModuleGuard.PushGuarded(mt, s_len);
        mt.SetField(-2, "__len");
        ModuleGuard.PushGuarded(mt, s_tostring);
        mt.SetField(-2, "__tostring");
    });

    private static PbBuffer Check(LuaApi L, int arg, string fn) =>
        ManagedBox.Get<PbBuffer>(L, arg, Meta) ?? throw ModuleGuard.TypeError(L, arg, fn, Meta);

    private static void Fill(LuaApi L, PbBuffer b, int firstArg, string fn)
    {
        // Gather first: an argument may be this very buffer.
        var parts = new ByteBuilder(64);
        for (int i = firstArg; i <= L.GetTop(); i++) parts.Append(PbModule.CheckData(L, i, fn));
        b.Bytes.Clear();
        b.Bytes.Append(parts.Span);
    }

    private static int New(LuaApi L)
    {
        var b = new PbBuffer();
        Fill(L, b, 1, "new");
        ManagedBox.Push(L, b, Meta);
        return 1;
    }

    private static int Delete(LuaApi L)
    {
        Check(L, 1, "delete").Bytes.Trim(64);
        return 0;
    }

    private static int Reset(LuaApi L)
    {
        Fill(L, Check(L, 1, "reset"), 2, "reset");
        L.SetTop(1);
        return 1;
    }

    private static int Result(LuaApi L)
    {
        var b = Check(L, 1, "result");
        var (start, len) = PbModule.Range(L, 2, 3, b.Bytes.Length, "result");
        LuaRaw.PushBytes(L, b.Bytes.Span.Slice(start, len));
        return 1;
    }

    private static int ToHex(LuaApi L)
    {
        var b = Check(L, 1, "tohex");
        var (start, len) = PbModule.Range(L, 2, 3, b.Bytes.Length, "tohex");
        L.PushString(PbModule.Hex(b.Bytes.Span.Slice(start, len)));
        return 1;
    }

    private static int Pack(LuaApi L)
    {
        var b = Check(L, 1, "pack");
        string fmt = ModuleGuard.CheckText(L, 2, "pack");
        int mark = b.Bytes.Length;
        try
        {
            PbFormat.Pack(L, b.Bytes, fmt, 3, "pack");
        }
        catch
        {
            // A failed pack leaves the buffer as it was.
            b.Bytes.Length = Math.Min(mark, b.Bytes.Length);
            throw;
        }
        L.SetTop(1);
        return 1;
    }
}
