using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Keeps the virtual camera's horizontal field of view fixed whatever the window's shape. A
/// projection toggle on the same object gets the same vertical field of view for its perspective,
/// so that blending back from the orthographic view ends where the lens is.
/// </summary>
public class HorizontalFOVLock : Behaviour
{
    public float fixedHorizontalFOV = 60f;
    VirtualCamera? vcam;
    Perspective? toggle;

    protected override void Update()
    {
        vcam ??= gameObject.GetComponent<VirtualCamera>();
        toggle ??= gameObject.GetComponent<Perspective>();
        var main = Camera.main;
        if (vcam == null || main == null) return;
        float vertical = VerticalFov(fixedHorizontalFOV, main.aspect);
        vcam.fieldOfView = vertical;
        if (toggle != null) toggle.fov = vertical;
    }

    /// <summary>The vertical field of view (degrees) that gives the horizontal one at an aspect ratio.</summary>
    public static float VerticalFov(float horizontalFov, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalFov * MathF.PI / 180f / 2f) / aspect) * 180f / MathF.PI;
}
