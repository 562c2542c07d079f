namespace Stampwell.Engine.Frames;

/// <summary>The frame clock of one runtime: scaled game time, frame time and frame count.</summary>
public sealed class FrameTime
{
    /// <summary>Scaled game time in seconds at the start of this frame.</summary>
    public float time { get; private set; }
    /// <summary>Scaled time of this frame in seconds.</summary>
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>How many frames have been drawn: a frame that is stepped without drawing (a host that draws on its own) does not count.</summary>
    public int drawnFrameCount { get; private set; }

    internal void FrameDrawn() => drawnFrameCount++;

    internal void Advance(float dt)
    {
        frameCount++;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
    }
}
