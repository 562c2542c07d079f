using Stampwell.Engine;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Shakes the camera rig for a moment: while a shake lasts, the rig's noise stage runs at
/// <see cref="ShakeAmplitude"/> and <see cref="ShakeFrequency"/>; when it is over the amplitude goes
/// back to 0. Started by the reward screen's opening animation.
/// </summary>
public class SimpleCameraShake : Behaviour
{
    public float ShakeDuration = 0.3f;
    public float ShakeAmplitude = 1.2f;
    public float ShakeFrequency = 2.0f;
    /// <summary>The shake time left.</summary>
    float ShakeElapsedTime;
    public VirtualCamera? VirtualCamera;
    CameraNoise? virtualCameraNoise;
    bool shaking;

    protected override void Start()
    {
        if (VirtualCamera != null) virtualCameraNoise = VirtualCamera.noise;
    }

    public void ShakeCamera()
    {
        ShakeElapsedTime = ShakeDuration;
        // One loop at a time: a shake started during another one only gives it its full time again.
        if (shaking) return;
        shaking = true;
        StartRoutine(ShakeLoop, "camera shake");
    }

    async Task ShakeLoop()
    {
        try
        {
            while (Step()) await Wait.Seconds(0.01);
        }
        finally { shaking = false; }
    }

    /// <summary>One step of the shake; false once it is over.</summary>
    bool Step()
    {
        if (!EngineObject.Exists(VirtualCamera) || virtualCameraNoise == null) return false;
        if (ShakeElapsedTime > 0)
        {
            virtualCameraNoise.amplitudeGain = ShakeAmplitude;
            virtualCameraNoise.frequencyGain = ShakeFrequency;
            ShakeElapsedTime -= Runtime.Current.Time.deltaTime;
            return true;
        }
        virtualCameraNoise.amplitudeGain = 0f;
        ShakeElapsedTime = 0f;
        return false;
    }
}
