namespace Stampwell.App;

/// <summary>A modulo whose result is never negative for a positive divisor.</summary>
public static class Math2
{
    /// <summary>((a rem n) + n) rem n with the floating-point remainder (sign of a).</summary>
    public static float Mod(float a, float n) => ((a % n) + n) % n;

    /// <summary>((a % n) + n) % n with the truncating integer remainder.</summary>
    public static int Mod(int a, int n) => ((a % n) + n) % n;
}
