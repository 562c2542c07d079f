using System.Runtime.InteropServices;

namespace Stampwell.App.Tests.Support;

/// <summary>
/// Runs a piece of a test on the calling thread without the power to read and enter what the file
/// modes forbid (CAP_DAC_OVERRIDE, CAP_DAC_READ_SEARCH), so that a file made unreadable with its
/// mode stays unreadable when the tests run as root. Capabilities belong to a thread: only this
/// thread loses them, and gets them back at the end. Without them to begin with nothing changes.
/// </summary>
public static class NoFileOverride
{
    const uint Version3 = 0x20080522;
    const int DacOverride = 1, DacReadSearch = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct Header { public uint version; public int pid; }

    [StructLayout(LayoutKind.Sequential)]
    struct Data { public uint effective, permitted, inheritable; }

    [DllImport("libc", SetLastError = true)] static extern int capget(ref Header header, [Out] Data[] data);
    [DllImport("libc", SetLastError = true)] static extern int capset(ref Header header, Data[] data);

    public static void Run(Action body)
    {
        var header = new Header { version = Version3, pid = 0 };
        var saved = new Data[2];
        if (capget(ref header, saved) != 0) throw new InvalidOperationException($"capget failed ({Marshal.GetLastPInvokeError()})");
        var reduced = (Data[])saved.Clone();
        reduced[0].effective &= ~((1u << DacOverride) | (1u << DacReadSearch));
        header = new Header { version = Version3, pid = 0 };
        if (capset(ref header, reduced) != 0) throw new InvalidOperationException($"capset failed ({Marshal.GetLastPInvokeError()})");
        try { body(); }
        finally
        {
            header = new Header { version = Version3, pid = 0 };
            capset(ref header, saved);
        }
    }
}
