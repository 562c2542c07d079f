using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A small virtual camera: it holds a lens (field of view) and, while it is the live one, drives the
/// real camera it is attached to (or the main camera) after all updates.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Vertical field of view of the lens, in degrees.</summary>
    public float fieldOfView = 60f;
    public int priority = 10;
    /// <summary>The camera driven; the one on the same object, else the main camera.</summary>
    public Camera? output;

    protected internal override void LateUpdate()
    {
        var cam = output ?? gameObject.GetComponent<Camera>() ?? Camera.main;
        if (cam == null) return;
        cam.fieldOfView = fieldOfView;
    }
}
