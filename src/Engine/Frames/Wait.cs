namespace Stampwell.Engine.Frames;

/// <summary>Frame-based waits for async routines on the main thread.</summary>
public static class Wait
{
    static MainThreadScheduler S => Runtime.Current.Scheduler;

    /// <summary>Resumes in the next frame's routine phase.</summary>
    public static FrameAwaitable NextFrame() => new(S, null);

    /// <summary>Resumes on the first frame on which at least this much game time has passed.</summary>
    public static FrameAwaitable Milliseconds(double ms)
    {
        var t = Runtime.Current.Time;
        double end = t.time + ms / 1000.0;
        return new(S, () => t.time >= end);
    }

    public static FrameAwaitable Seconds(double s) => Milliseconds(s * 1000.0);

    /// <summary>Resumes on the first later frame on which the condition holds.</summary>
    public static FrameAwaitable Until(Func<bool> condition) => new(S, condition);
}
