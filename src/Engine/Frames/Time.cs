/*
 * Forwards to the current runtime's clock, looked up anew on each access, and keeps no state.
 */
namespace Stampwell.Engine.Frames;

/// <summary>Static view of the current runtime's frame clock.</summary>
public static class Time
{
    static FrameTime C => Runtime.Current.Time;
    public static float time => C.time;
    public static float deltaTime => C.deltaTime;
    public static float unscaledTime => C.unscaledTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static int frameCount => C.frameCount;
    public static int drawnFrameCount => C.drawnFrameCount;
    /// <summary>
    /// Takes effect at the next Advance; this frame's deltaTime is already computed.
    /// </summary>
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}
