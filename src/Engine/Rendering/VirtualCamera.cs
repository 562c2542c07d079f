using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A small virtual camera: it holds a lens (field of view) and, while it is the live one, drives the
/// real camera it is attached to (or the main camera) after all updates. With a <see cref="noise"/>
/// stage whose amplitude gain is above zero it also shakes that camera: the wobble is added to the
/// camera's own local pose and taken off again before the next one, so whatever else places the
/// camera keeps its say.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Vertical field of view of the lens, in degrees.</summary>
    public float fieldOfView = 60f;
    public int priority = 10;
    /// <summary>The camera driven; the one on the same object, else the main camera.</summary>
    public Camera? output;
    /// <summary>The noise stage (none: no shake).</summary>
    public CameraNoise? noise;

    [NonCopied] float phase;
    [NonCopied] Transform? shaken;
    [NonCopied] Vector3 unshakenPosition, writtenPosition;
    [NonCopied] Quaternion unshakenRotation = Quaternion.Identity, writtenRotation;

    protected internal override void LateUpdate()
    {
        var cam = output ?? gameObject.GetComponent<Camera>() ?? Camera.main;
        if (cam == null) return;
        cam.fieldOfView = fieldOfView;
        Shake(cam.transform, Runtime.Current.Time.deltaTime);
    }

    /// <summary>Takes off the last wobble (where nobody moved the camera since) and puts on the next.</summary>
    void Shake(Transform t, float dt)
    {
        // Each part of the pose that nobody changed since the last wobble goes back to where it was before it.
        var basePosition = shaken == t && t.localPosition == writtenPosition ? unshakenPosition : t.localPosition;
        var baseRotation = shaken == t && t.localRotation == writtenRotation ? unshakenRotation : t.localRotation;
        var n = noise;
        float gain = n?.amplitudeGain ?? 0f;
        var position = basePosition;
        var rotation = baseRotation;
        if (n != null && gain > 0f && float.IsFinite(gain))
        {
            phase += dt * n.frequency * n.frequencyGain;
            position += Wobble(phase, 0f) * (n.positionAmplitude * gain);
            var turn = Wobble(phase, 17.3f) * (n.rotationAmplitude * gain);
            rotation *= MathUtil.Euler(turn.X, turn.Y, turn.Z);
        }
        if (t.localPosition != position) t.localPosition = position;
        if (t.localRotation != rotation) t.localRotation = rotation;
        shaken = t;
        unshakenPosition = basePosition;
        unshakenRotation = baseRotation;
        writtenPosition = t.localPosition;
        writtenRotation = t.localRotation;
    }

    /// <summary>Smooth noise in [-1, 1] on three axes: sines at unrelated rates, a different mix per axis.</summary>
    static Vector3 Wobble(float p, float seed)
    {
        static float Axis(float p, float s) =>
            0.55f * MathF.Sin(MathF.Tau * p + s) + 0.30f * MathF.Sin(MathF.Tau * 2.17f * p + 1.7f * s) + 0.15f * MathF.Sin(MathF.Tau * 3.73f * p + 2.9f * s);
        return new Vector3(Axis(p, seed + 0.4f), Axis(p * 1.11f, seed + 2.1f), Axis(p * 0.93f, seed + 4.6f));
    }
}
