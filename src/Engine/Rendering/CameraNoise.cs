namespace Stampwell.Engine.Rendering;

/// <summary>
/// The noise stage of a <see cref="VirtualCamera"/>: a smooth hand-held wobble of the camera it
/// drives. <see cref="amplitudeGain"/> scales how far it moves (0 keeps the camera still) and
/// <see cref="frequencyGain"/> how fast; at gain 1 the camera moves up to
/// <see cref="positionAmplitude"/> units and turns up to <see cref="rotationAmplitude"/> degrees,
/// about <see cref="frequency"/> times a second.
/// </summary>
public sealed class CameraNoise
{
    public float amplitudeGain;
    public float frequencyGain = 1f;
    /// <summary>Largest move along each axis at gain 1, in world units.</summary>
    public float positionAmplitude = 0.06f;
    /// <summary>Largest turn about each axis at gain 1, in degrees.</summary>
    public float rotationAmplitude = 1.2f;
    /// <summary>Main wobbles per second at gain 1.</summary>
    public float frequency = 8f;
}
