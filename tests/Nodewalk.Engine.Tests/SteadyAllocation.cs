namespace Nodewalk.Engine.Tests;

/// <summary>Bytes a steady loop allocates on the test's thread.</summary>
public static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="body"/> up to <paramref name="tries"/> times and returns the least it allocated.
    /// Now and then the runtime itself allocates on the thread in the middle of a loop (a cache grows, a
    /// collection started elsewhere lands); that happens once, while a real leak shows on every try.
    /// </summary>
    public static long Least(Action body, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
