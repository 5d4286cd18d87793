using System.Diagnostics;

namespace Wallmate.Bench;

internal static class Measure
{
    /// <summary>
    /// Seconds per operation of each workload, the best of several rounds taken in turn so that both sides
    /// of a ratio see the same machine state. Each workload runs <paramref name="batch"/> operations a call.
    /// </summary>
    public static double[] BestSecondsPerOp(int batch, int rounds, params Action[] workloads)
    {
        double[] best = Enumerable.Repeat(double.MaxValue, workloads.Length).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int w = 0; w < workloads.Length; w++)
            {
                long start = Stopwatch.GetTimestamp();
                workloads[w]();
                double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / batch;
                best[w] = Math.Min(best[w], seconds);
            }
        }

        return best;
    }
}
