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
        for (int i = 0; i < warmup; i++) { a(); b(); }
        var ta = new double[runs];
        var tb = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            if (collect) Collect();
            ta[i] = Time(a);
            if (collect) Collect();
            tb[i] = Time(b);
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta[runs / 2], tb[runs / 2]);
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
