using System.Diagnostics;

namespace Stampwell.Bench;

/// <summary>
/// Timing two sides of a comparison in alternation (a, b, a, b, ...), each warmed up first, so that
/// the machine's drift during the runs lands on both alike; the medians of each side.
/// </summary>
public static class Alternating
{
    public static (double a, double b) MedianMs(Action a, Action b, int runs = 9, int warmup = 2)
    {
        for (int i = 0; i < warmup; i++) { a(); b(); }
        var ta = new double[runs];
        var tb = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            ta[i] = Time(a);
            tb[i] = Time(b);
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta[runs / 2], tb[runs / 2]);
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
