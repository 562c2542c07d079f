/*
 * Times an action call by call with a Stopwatch, leaving warm-up calls unmeasured.
 */
using System.Diagnostics;

namespace Stampwell.Bench;

/// <summary>Timing helpers: the median of repeated runs after a warm-up.</summary>
public static class Stopwatches
{
    public static double MedianMs(Action a, int runs = 9, int warmup = 2)
    {
        for (int i = 0; i < warmup; i++) a();
        var t = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        // 15 runs give index 7; an even count takes the upper middle, without averaging.
        return t[runs / 2];
    }
}
