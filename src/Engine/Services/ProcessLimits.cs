using System.Runtime.InteropServices;

namespace Stampwell.Engine.Services;

/// <summary>
/// Limits a process sets on itself (Linux): the memory it may take for data, the processor time it
/// may use, and no core file when it crashes. Past a limit the kernel refuses the memory or stops
/// the process; either way it ends without taking anything else with it.
/// </summary>
internal static class ProcessLimits
{
    const int RLIMIT_CPU = 0, RLIMIT_DATA = 2, RLIMIT_CORE = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong current;
        public ulong maximum;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "setrlimit")]
    static extern int SetRLimit(int resource, ref RLimit limit);

    /// <summary>Applies the limits that are given; returns false where the system has no such limits.</summary>
    public static bool Apply(long? dataBytes, int? cpuSeconds)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool ok = Set(RLIMIT_CORE, 0);
            if (dataBytes is { } d) ok &= Set(RLIMIT_DATA, (ulong)d);
            // the soft limit sends SIGXCPU; the hard one, a second later, SIGKILL
            if (cpuSeconds is { } c) ok &= Set(RLIMIT_CPU, (ulong)c, (ulong)c + 1);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static bool Set(int resource, ulong soft, ulong? hard = null)
    {
        var l = new RLimit { current = soft, maximum = hard ?? soft };
        return SetRLimit(resource, ref l) == 0;
    }
}
