namespace Lanternfolk.Lua.Modules;

public static class PbModule
{
    public static int Open(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.NewTable();
        return 1;
    }
}
