using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Switches the scene camera between perspective and orthographic by blending the projection.</summary>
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

    protected override void Start()
    {
        aspect = (float)Screen.width / Screen.height;
        float s = orthographicSize;
        ortho = Matrix4x4.CreateOrthographicOffCenter(-s * aspect, s * aspect, -s, s, near, far);
        perspective = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        m_camera = gameObject.GetComponent<Camera>() ?? throw new InvalidOperationException("Perspective needs a camera on its object.");
        blender = gameObject.GetComponent<MatrixBlender>() ?? gameObject.AddComponent<MatrixBlender>();
        orthoOn = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Keys.O)) OrthoCubeToggle();
    }

    /// <summary>Toggles the view; bound to the orthographic button.</summary>
    public void OrthoCubeToggle()
    {
        bool was = orthoOn;
        orthoOn = !orthoOn;
        if (was) blender.BlendToMatrix(perspective, 0.5f, 8, false);
        else blender.BlendToMatrix(ortho, 0.5f, 8, true);
    }
}
