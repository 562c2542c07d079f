using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Switches the scene camera between perspective and orthographic by blending the projection.
/// Both projections follow the window: when its shape (or the field of view) changes they are
/// built again, and the orthographic view in force, or a blend under way, takes the new one. Once
/// the blend back to perspective has ended, the camera goes back to its own projection, so that
/// what drives its lens (the horizontal field-of-view lock) holds again. Both projections carry
/// the camera's lens shift, so the picture stays where the camera's own projection puts it.
/// </summary>
public class Perspective : Behaviour
{
    public Matrix4x4 ortho;
    public Matrix4x4 perspective;
    public float fov = 60f;
    public float near = 0.3f;
    public float far = 1000f;
    public float orthographicSize = 50f;
    public float aspect;
    public MatrixBlender blender = null!;
    public bool orthoOn;
    public Camera m_camera = null!;

    /// <summary>What the matrices were built for: aspect, field of view, clip planes, size, lens shift.</summary>
    (float aspect, float fov, float near, float far, float size, Vector2 shift) builtFor;

    protected override void Start()
    {
        m_camera = gameObject.GetComponent<Camera>() ?? throw new InvalidOperationException("Perspective needs a camera on its object.");
        blender = gameObject.GetComponent<MatrixBlender>() ?? gameObject.AddComponent<MatrixBlender>();
        BuildMatrices();
        orthoOn = false;
    }

    protected override void Update()
    {
        // An "o" typed into a text field is text, not the shortcut.
        if (Input.GetKeyDown(Key.O) && EventSystem.current?.currentSelectedGameObject is not InputField) OrthoCubeToggle();
        else FollowWindow();
    }

    /// <summary>Builds both projections for the window's shape now.</summary>
    public void BuildMatrices()
    {
        aspect = (float)Screen.width / Screen.height;
        float s = orthographicSize;
        var shift = m_camera.lensShift;
        ortho = Camera.Shifted(Matrix4x4.CreateOrthographicOffCenter(-s * aspect, s * aspect, -s, s, near, far), shift);
        perspective = Camera.Shifted(Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far), shift);
        builtFor = ViewShape();
    }

    (float, float, float, float, float, Vector2) ViewShape() => ((float)Screen.width / Screen.height, fov, near, far, orthographicSize, m_camera.lensShift);

    /// <summary>Rebuilds the projections after a change of the window's shape and hands the new one on.</summary>
    void FollowWindow()
    {
        if (ViewShape() == builtFor) return;
        BuildMatrices();
        var current = orthoOn ? ortho : perspective;
        // A blend under way heads for the new matrix; a settled orthographic view takes it at once.
        // A settled perspective view is the camera's own projection, which follows the window by itself.
        if (!blender.Retarget(current) && orthoOn) m_camera.projectionMatrix = ortho;
    }

    /// <summary>Toggles the view; bound to the orthographic button.</summary>
    public void OrthoCubeToggle()
    {
        if (ViewShape() != builtFor) BuildMatrices();
        bool was = orthoOn;
        orthoOn = !orthoOn;
        if (was) blender.BlendToMatrix(perspective, 0.5f, 8, false, () => m_camera.ResetProjectionMatrix());
        else blender.BlendToMatrix(ortho, 0.5f, 8, true);
    }
}
