namespace Lanternfolk.Shell.Script;

/// <summary>A script state's native handle paired with a registry reference number.</summary>
public class LuaRef
{
    public IntPtr L;
    public int reference;

    public LuaRef(IntPtr L, int reference)
    {
        this.L = L;
        this.reference = reference;
    }
}
