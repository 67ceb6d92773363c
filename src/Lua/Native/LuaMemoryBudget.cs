using System.Runtime.InteropServices;

namespace Lanternfolk.Lua.Native;

/// <summary>
/// A limit on one state's script heap. LuaJIT's 64-bit builds refuse a custom allocator at
/// creation, so the runtime's own allocator stays and this one is put in front of it afterwards
/// (<c>lua_setallocf</c>): it counts the bytes and, while a script runs with no host function
/// under it, refuses growth past the limit. The runtime turns a refusal into the script error
/// "not enough memory", raised inside the protected call that runs the script.
/// </summary>
internal static unsafe class LuaMemoryBudget
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Budget
    {
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr> Inner;
        public IntPtr InnerUd;
        public long Limit;      // bytes; 0 means none
        public long Total;      // bytes the state holds now
        public int ScriptDepth; // protected script calls the host has running
    }

    /// <summary>Puts a counting allocator in front of the state's own; the result lives until <see cref="Free"/> after the state is closed.</summary>
    public static Budget* Install(IntPtr L)
    {
        var b = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        IntPtr ud;
        IntPtr inner = LuaNative.lua_getallocf(L, &ud);
        b->Inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)inner;
        b->InnerUd = ud;
        b->Total = (long)LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0) * 1024 + LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNTB, 0);
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> fn = &Allocate;
        LuaNative.lua_setallocf(L, (IntPtr)fn, (IntPtr)b);
        return b;
    }

    public static void Free(Budget* b) => NativeMemory.Free(b);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var b = (Budget*)ud;
        if (nsize > osize && b->Limit > 0 && b->ScriptDepth > 0 && LuaHostFrames.Depth == 0
            && b->Total + (long)(nsize - osize) > b->Limit)
            return IntPtr.Zero;
        IntPtr r = b->Inner(b->InnerUd, ptr, osize, nsize);
        if (nsize == 0) b->Total -= (long)osize;
        else if (r != IntPtr.Zero) b->Total += (long)nsize - (long)osize;
        return r;
    }
}
