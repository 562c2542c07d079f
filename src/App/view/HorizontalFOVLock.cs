using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Keeps the virtual camera's horizontal field of view fixed whatever the window's shape.</summary>
public class HorizontalFOVLock : Behaviour
{
    public float fixedHorizontalFOV = 60f;
    VirtualCamera? vcam;

    protected override void Update()
    {
        vcam ??= gameObject.GetComponent<VirtualCamera>();
        var main = Camera.main;
        if (vcam == null || main == null) return;
        vcam.fieldOfView = VerticalFov(fixedHorizontalFOV, main.aspect);
    }

    /// <summary>The vertical field of view (degrees) that gives the horizontal one at an aspect ratio.</summary>
    public static float VerticalFov(float horizontalFov, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalFov * MathF.PI / 180f / 2f) / aspect) * 180f / MathF.PI;
}
