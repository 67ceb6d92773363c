using Xunit;

namespace Lanternfolk.Tests.Shared;

/// <summary>
/// Checks that steady-state work allocates nothing on the calling thread. Work that allocates on
/// every frame allocates in every window; the runtime itself may allocate on this thread once while
/// it finishes compiling a hot method, which happens later when the machine is loaded (the whole
/// suite runs its projects side by side), so a few windows are run and one of them must be clean.
/// </summary>
internal static class SteadyAllocation
{
    public static void AssertNone(Action window, int windows = 5)
    {
        var seen = new List<long>(windows);
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) return;
            seen.Add(allocated);
        }
        Assert.Fail("bytes allocated in each window of steady work: " + string.Join(", ", seen));
    }
}
