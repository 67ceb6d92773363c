using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The "pb.io" module: binary reads and writes of files and the standard streams.</summary>
public static class PbIoModule
{
    private static readonly (string, LuaFunction)[] s_functions =
    [
        ("read", ModuleGuard.Wrap(Read)),
        ("write", ModuleGuard.Wrap(Write)),
        ("dump", ModuleGuard.Wrap(Dump)),
    ];

    public static int Open(IntPtr state)
    {
        NativeModules.PushLibrary(LuaApi.FromIntPtr(state), s_functions);
        return 1;
    }

    private static int Fail(LuaApi L, Exception e)
    {
        L.PushNil();
        LuaRaw.PushText(L, e.Message);
        return 2;
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static int Read(LuaApi L)
    {
        try
        {
            byte[] data;
            if (L.IsNoneOrNil(1))
            {
                using var stdin = Console.OpenStandardInput();
                using var ms = new MemoryStream();
                stdin.CopyTo(ms);
                data = ms.ToArray();
            }
            else data = File.ReadAllBytes(ModuleGuard.CheckText(L, 1, "read"));
            LuaRaw.PushBytes(L, data);
            return 1;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return Fail(L, e);
        }
    }

    private static void WriteArgs(LuaApi L, Stream s, int first, string fn)
    {
        for (int i = first; i <= L.GetTop(); i++) s.Write(PbModule.CheckData(L, i, fn));
    }

    private static int Write(LuaApi L)
    {
        try
        {
            // The process-wide stream is left open; only flushed.
            var stdout = Console.OpenStandardOutput();
            WriteArgs(L, stdout, 1, "write");
            stdout.Flush();
            L.PushBoolean(true);
            return 1;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return Fail(L, e);
        }
    }

    private static int Dump(LuaApi L)
    {
        string path = ModuleGuard.CheckText(L, 1, "dump");
        try
        {
            using var f = File.Create(path);
            WriteArgs(L, f, 2, "dump");
            L.PushBoolean(true);
            return 1;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return Fail(L, e);
        }
    }
}
