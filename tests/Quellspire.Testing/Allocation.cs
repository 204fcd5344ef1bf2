namespace Quellspire.Testing;

/// <summary>Bytes a steady loop allocates on the calling thread.</summary>
public static class Allocation
{
    /// <summary>
    /// Runs the loop until one run allocates nothing, at most <paramref name="maxRuns"/> times, and gives
    /// the fewest bytes of a run and the runs made. An allocation the loop makes on every run fails
    /// every run; a one-off allocation by the runtime itself on this thread does not fail the test.
    /// </summary>
    public static (long bytes, int runs) OfSteadyLoop(Action loop, int maxRuns = 3)
    {
        long least = long.MaxValue;
        int runs = 0;
        while (runs < maxRuns && least > 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            runs++;
        }
        return (least, runs);
    }
}
