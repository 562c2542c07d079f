using System.Diagnostics;

namespace Stampwell.Bench;

/// <summary>
/// Timing two sides of a comparison in alternation (a, b, a, b, ...), each warmed up first, so that
/// the machine's drift during the runs lands on both alike; the medians of each side. With
/// <c>collect</c>, a full collection runs before each timed run (not timed), so that the garbage one
/// side leaves is not collected in the other's time.
/// </summary>
public static class Alternating
{
    public static (double a, double b) MedianMs(Action a, Action b, int runs = 9, int warmup = 2, bool collect = false)
    {
        var m = MediansMs(new[] { a, b }, runs, warmup, collect);
        return (m[0], m[1]);
    }

    /// <summary>The same for any number of sides, run in turns (a, b, c, a, b, c, ...): the median of each, in their order.</summary>
    public static double[] MediansMs(Action[] sides, int runs = 9, int warmup = 2, bool collect = false)
    {
        for (int i = 0; i < warmup; i++)
            foreach (var side in sides) side();
        var t = new double[sides.Length][];
        for (int k = 0; k < sides.Length; k++) t[k] = new double[runs];
        for (int i = 0; i < runs; i++)
            for (int k = 0; k < sides.Length; k++)
            {
                if (collect) Collect();
                t[k][i] = Time(sides[k]);
            }
        var medians = new double[sides.Length];
        for (int k = 0; k < sides.Length; k++)
        {
            Array.Sort(t[k]);
            medians[k] = t[k][runs / 2];
        }
        return medians;
    }

    static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
