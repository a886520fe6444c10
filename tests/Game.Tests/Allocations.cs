namespace Overcity.Game.Tests;

/// <summary>Allocation checks that a one-off of the runtime cannot fail.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by <paramref name="action"/>: the least of three runs, because a one-off of
    /// the runtime (a method compiled again, a cache filled) lands in one run while a real allocation shows in all.
    /// </summary>
    public static long LeastOf3(Action action)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
