namespace Ironvale.Engine.Tests;

/// <summary>Bytes that repeatable work allocates on the calling thread.</summary>
static class Allocations
{
    /// <summary>
    /// The fewest bytes over up to three runs of <paramref name="work"/>. Work that allocates does so in every run; the
    /// runtime's own one-off bookkeeping on a loaded machine (a stray kilobyte or two, seen in full suite runs) lands in
    /// one run at most.
    /// </summary>
    public static long Fewest(Action work, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
