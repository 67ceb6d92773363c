using System.Runtime.CompilerServices;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The "pb.slice" module: a low-level reader of protobuf wire data with nested views.</summary>
public static class PbSliceModule
{
    internal const string Meta = "pb.Slice";

    private static readonly (string, LuaFunction)[] s_methods =
    [
        ("new", ModuleGuard.Wrap(New)),
        ("delete", ModuleGuard.Wrap(Delete)),
        ("reset", ModuleGuard.Wrap(Reset)),
        ("result", ModuleGuard.Wrap(Result)),
        ("level", ModuleGuard.Wrap(Level)),
        ("enter", ModuleGuard.Wrap(Enter)),
        ("leave", ModuleGuard.Wrap(Leave)),
        ("unpack", ModuleGuard.Wrap(Unpack)),
        ("tohex", ModuleGuard.Wrap(ToHex)),
    ];

    private static readonly LuaFunction s_len = ModuleGuard.Wrap(L => { L.PushInteger(Check(L, 1, "__len").Remaining.Length); return 1; });
    private static readonly LuaFunction s_tostring = ModuleGuard.Wrap(L =>
    {
        L.PushString($"pb.Slice: 0x{RuntimeHelpers.GetHashCode(Check(L, 1, "__tostring")):x8}");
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

    private static PbSlice Check(LuaApi L, int arg, string fn) =>
        ManagedBox.Get<PbSlice>(L, arg, Meta) ?? throw ModuleGuard.TypeError(L, arg, fn, Meta);

    private static void ResetFrom(LuaApi L, PbSlice s, int arg, string fn)
    {
        if (L.IsNoneOrNil(arg))
        {
            s.Reset([], 0, 0);
            return;
        }
        var data = PbModule.CheckData(L, arg, fn).ToArray();
        var (start, len) = PbModule.Range(L, arg + 1, arg + 2, data.Length, fn);
        s.Reset(data, start, start + len);
    }

    private static int New(LuaApi L)
    {
        var s = new PbSlice();
        ResetFrom(L, s, 1, "new");
        PushMetatable(L);
        L.Pop(1);
        ManagedBox.Push(L, s, Meta);
        return 1;
    }

    private static int Delete(LuaApi L)
    {
        Check(L, 1, "delete").Reset([], 0, 0);
        return 0;
    }

    private static int Reset(LuaApi L)
    {
        ResetFrom(L, Check(L, 1, "reset"), 2, "reset");
        L.SetTop(1);
        return 1;
    }

    private static int Result(LuaApi L)
    {
        var s = Check(L, 1, "result");
        var view = s.Remaining;
        var (start, len) = PbModule.Range(L, 2, 3, view.Length, "result");
        LuaRaw.PushBytes(L, view.Slice(start, len));
        return 1;
    }

    private static int ToHex(LuaApi L)
    {
        var s = Check(L, 1, "tohex");
        var view = s.Remaining;
        var (start, len) = PbModule.Range(L, 2, 3, view.Length, "tohex");
        L.PushString(PbModule.Hex(view.Slice(start, len)));
        return 1;
    }

    private static int Level(LuaApi L)
    {
        var s = Check(L, 1, "level");
        int count = s.Saved.Count + 1;
        if (L.IsNoneOrNil(2))
        {
            L.PushInteger(count);
            return 1;
        }
        long n = ModuleGuard.CheckInteger(L, 2, "level");
        if (n < 0) n = count + n + 1;
        if (n < 1 || n > count) return 0;
        var levels = s.Saved.Reverse().Append((s.Pos, s.Start, s.End)).ToArray();
        var (pos, start, end) = levels[n - 1];
        L.PushInteger(pos + 1);
        L.PushInteger(start + 1);
        L.PushInteger(end);
        return 3;
    }

    private static int Enter(LuaApi L)
    {
        var s = Check(L, 1, "enter");
        if (s.Saved.Count >= 1000) throw new LuaModuleException("slice level too deep");
        if (L.IsNoneOrNil(2))
        {
            int p = s.Pos;
            var data = s.Data.AsSpan(0, s.End);
            if (!PbWire.TryReadLength(data, ref p, out int start, out int len))
                throw new LuaModuleException($"bytes wireformat expected at offset {s.Pos - s.Start + 1}");
            s.Saved.Push((p, s.Start, s.End));
            s.Start = s.Pos = start;
            s.End = start + len;
        }
        else
        {
            var (start, len) = PbModule.Range(L, 2, 3, s.End - s.Start, "enter");
            s.Saved.Push((s.Pos, s.Start, s.End));
            s.Start = s.Pos = s.Start + start;
            s.End = s.Start + len;
        }
        L.SetTop(1);
        return 1;
    }

    private static int Leave(LuaApi L)
    {
        var s = Check(L, 1, "leave");
        long n = ModuleGuard.OptInteger(L, 2, "leave", 1);
        for (long i = 0; i < n && s.Saved.Count > 0; i++)
        {
            var (pos, start, end) = s.Saved.Pop();
            s.Pos = pos;
            s.Start = start;
            s.End = end;
        }
        L.SetTop(1);
        L.PushInteger(s.Saved.Count + 1);
        return 2;
    }

    private static int Unpack(LuaApi L)
    {
        PbSlice s;
        if (L.Type(1) == LuaType.String)
        {
            var data = LuaRaw.ToSpan(L, 1).ToArray();
            s = new PbSlice();
            s.Reset(data, 0, data.Length);
        }
        else s = Check(L, 1, "unpack");
        string fmt = ModuleGuard.CheckText(L, 2, "unpack");
        return PbFormat.Unpack(L, s, fmt, 3, "unpack");
    }
}
