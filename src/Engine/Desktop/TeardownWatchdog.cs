using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Ends the process when its last teardown (the window system, the GL driver) has not finished in
/// time. Started once everything of the run is written, so ending there loses nothing; the process
/// ends with status 0 and without the exit handlers that may be what blocks.
/// </summary>
public static class TeardownWatchdog
{
    [DllImport("libc", EntryPoint = "_exit")] static extern void ExitNow(int status);

    /// <summary>Waits <paramref name="limit"/> on a thread of its own, then logs and calls <paramref name="end"/> (by default, the process ends at once).</summary>
    public static void Start(TimeSpan limit, Action<string> log, Action<int>? end = null)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(limit);
            log($"the teardown did not finish within {limit.TotalSeconds:0.#} s; ending the process");
            (end ?? ExitNow)(0);
        })
        { IsBackground = true, Name = "teardown watchdog" };
        thread.Start();
    }
}
