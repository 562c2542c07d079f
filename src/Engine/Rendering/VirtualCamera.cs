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
    [NonCopied] Vector3 offsetPosition, writtenPosition;
    [NonCopied] Quaternion offsetRotation = Quaternion.Identity, writtenRotation;

    protected internal override void LateUpdate()
    {
        var cam = output ?? gameObject.GetComponent<Camera>() ?? Camera.main;
        if (cam == null) return;
        cam.fieldOfView = fieldOfView;
        Shake(cam.transform, Runtime.Current.Time.deltaTime);
    }

    /// <summary>Takes off the last wobble (when nobody moved the camera since) and puts on the next.</summary>
    void Shake(Transform t, float dt)
    {
        var basePosition = t.localPosition;
        var baseRotation = t.localRotation;
        if (shaken == t && basePosition == writtenPosition && baseRotation == writtenRotation)
        {
            basePosition -= offsetPosition;
            baseRotation *= Quaternion.Inverse(offsetRotation);
        }
        var n = noise;
        float gain = n?.amplitudeGain ?? 0f;
        if (n == null || !(gain > 0f) || !float.IsFinite(gain))
        {
            offsetPosition = Vector3.Zero;
            offsetRotation = Quaternion.Identity;
        }
        else
        {
            phase += dt * n.frequency * n.frequencyGain;
            offsetPosition = Wobble(phase, 0f) * (n.positionAmplitude * gain);
            var turn = Wobble(phase, 17.3f) * (n.rotationAmplitude * gain);
            offsetRotation = MathUtil.Euler(turn.X, turn.Y, turn.Z);
        }
        if (shaken != t || offsetPosition != Vector3.Zero || basePosition != t.localPosition || baseRotation != t.localRotation)
        {
            t.localPosition = basePosition + offsetPosition;
            t.localRotation = baseRotation * offsetRotation;
        }
        shaken = t;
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
