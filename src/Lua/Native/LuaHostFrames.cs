namespace Lanternfolk.Lua.Native;

/// <summary>
/// How many host (managed) functions called from scripts are running on this thread. While one
/// is, the script heap limit lets allocations through: a refused allocation raises an error, and
/// an error raised under a managed frame would end the process instead of reaching the script.
/// </summary>
internal static class LuaHostFrames
{
    [ThreadStatic] public static int Depth;
}
