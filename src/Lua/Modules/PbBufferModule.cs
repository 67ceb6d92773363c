namespace Lanternfolk.Lua.Modules;

public static class PbBufferModule
{
    public static int Open(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.NewTable();
        return 1;
    }
}
