using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A light full-screen pass over what a screen camera drew: a soft vignette and a slight colour
/// grade. Put it on the main camera's object; the enabled switch turns it on and off (quality
/// levels). It is not applied when the camera draws into a target texture (captures stay clean).
/// </summary>
public sealed class PostProcess : Behaviour
{
    /// <summary>Darkening at the corners, 0 (none) to 1.</summary>
    public float vignette { get; set; } = 0.35f;
    /// <summary>Multiplied over the picture (a faint warm grade by default).</summary>
    public Color grade { get; set; } = new(1f, 0.985f, 0.96f, 1f);
}
