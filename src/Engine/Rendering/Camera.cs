using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Draws what its layers show, into its target texture or onto the screen. It looks along its
/// object's +Z. View space is right-handed and looks down −Z (view = inverse(world) · scale(1, 1, −1));
/// projections follow System.Numerics (CreatePerspectiveFieldOfView / CreateOrthographic), which
/// is the engine's convention for projection matrices. Screen positions are pixels from the lower
/// left corner; viewport positions are fractions of the view from the lower left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    Matrix4x4? customProjection;
    float? customAspect;

    public bool orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Half the height of the orthographic view in scene units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public RenderTexture? targetTexture { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    /// <summary>Layers seen: bit n for layer n.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Order among the cameras that draw to the same place; lower draws first.</summary>
    public float depth { get; set; }

    /// <summary>
    /// Where the view's centre line meets the picture, as an offset from the middle in fractions
    /// of the view's width and height ((0.1, 0) is a tenth of the width to the right): the picture
    /// moves, the field of view stays. It shifts the projection computed from the settings.
    /// </summary>
    public Vector2 lensShift { get; set; }

    /// <summary>A centred projection moved by a lens shift (see <see cref="lensShift"/>).</summary>
    public static Matrix4x4 Shifted(Matrix4x4 projection, Vector2 shift)
    {
        if (shift == Vector2.Zero) return projection;
        // clip.xy += 2 · shift · clip.w: the normalised position moves by twice the fraction
        var t = Matrix4x4.Identity;
        t.M41 = 2f * shift.X;
        t.M42 = 2f * shift.Y;
        return projection * t;
    }

    /// <summary>Width over height: set explicitly, else from the target texture or the screen.</summary>
    public float aspect
    {
        get => customAspect ?? (float)pixelWidth / pixelHeight;
        set => customAspect = value;
    }

    public void ResetAspect() => customAspect = null;

    public int pixelWidth => Exists(targetTexture) ? targetTexture.width : Runtime.Current.Display.width;
    public int pixelHeight => Exists(targetTexture) ? targetTexture.height : Runtime.Current.Display.height;

    /// <summary>The part of the target drawn into, in pixels: always the whole target here.</summary>
    public RectF pixelRect => new(0, 0, pixelWidth, pixelHeight);
    /// <summary>The part of the target drawn into, as fractions: always the whole target here.</summary>
    public RectF rect => new(0, 0, 1, 1);

    /// <summary>The projection in use: a custom one once set, else the one computed from the settings.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => customProjection ?? ComputedProjection();
        set => customProjection = value;
    }

    /// <summary>Whether a custom projection replaces the computed one.</summary>
    public bool hasCustomProjection => customProjection != null;

    /// <summary>Goes back to the projection computed from the settings.</summary>
    public void ResetProjectionMatrix() => customProjection = null;

    Matrix4x4 ComputedProjection()
    {
        float a = aspect;
        float n = MathF.Max(nearClipPlane, 1e-5f);
        float f = MathF.Max(farClipPlane, n + 1e-4f);
        if (orthographic)
            return Shifted(Matrix4x4.CreateOrthographic(2f * orthographicSize * a, 2f * orthographicSize, n, f), lensShift);
        float fov = Math.Clamp(fieldOfView, 0.01f, 179.99f) * MathUtil.Deg2Rad;
        return Shifted(Matrix4x4.CreatePerspectiveFieldOfView(fov, a, n, f), lensShift);
    }

    /// <summary>World to view space (right-handed, looking down −Z); the object's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ----

    /// <summary>Viewport position (x, y from the lower left, 0..1) and z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) lying z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (a, b) = ViewLine(viewport.X, viewport.Y);
        // Point on the line a..b (view space) whose depth along −Z is viewport.Z.
        float da = -a.Z, db = -b.Z;
        float t = MathF.Abs(db - da) < 1e-12f ? 0f : (viewport.Z - da) / (db - da);
        var p = a + (b - a) * t;
        return Vector3.Transform(p, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);

    /// <summary>The ray through viewport (x, y), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (a, b) = ViewLine(viewport.X, viewport.Y);
        var m = cameraToWorldMatrix;
        var wa = Vector3.Transform(a, m);
        var wb = Vector3.Transform(b, m);
        return new Ray(wa, wb - wa);
    }

    /// <summary>The ray through a screen point (pixels from the lower left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));

    /// <summary>Near and far points (view space) of the line through a viewport position.</summary>
    (Vector3 near, Vector3 far) ViewLine(float vx, float vy)
    {
        if (!Matrix4x4.Invert(projectionMatrix, out var inv)) throw new InvalidOperationException($"Camera {name} has a projection that cannot be inverted.");
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        static Vector3 Un(Vector4 c) => new Vector3(c.X, c.Y, c.Z) / c.W;
        return (Un(Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv)), Un(Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv)));
    }

    // ---- registry ----

    internal override void TakePart(bool on)
    {
        base.TakePart(on);
        RenderRegistry.Current.Set(this, on);
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            var order = RenderRegistry.Of(rt).CamerasInOrder(rt.Screens);
            for (int i = 0; i < order.Count; i++)
                if (order[i].gameObject.tag == "MainCamera") return order[i];
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object in the loaded screens.</summary>
    public static Camera[] allCameras => InOrder().ToArray();

    /// <summary>The cameras that take part, in hierarchy order.</summary>
    internal static List<Camera> InOrder()
    {
        var rt = Runtime.Current;
        var l = new List<Camera>();
        RenderRegistry.Of(rt).Cameras(rt.Screens, l);
        return l;
    }

    public static int allCamerasCount => allCameras.Length;

    /// <summary>Draws this camera now, into its target texture or onto the screen.</summary>
    public void Render() => RenderSystem.Of(Runtime.Current).RenderCamera(this);

    /// <summary>
    /// Draws this camera now into its target texture only inside <paramref name="pixels"/> (x from
    /// the left, y from the bottom, as read back); the rest of the target keeps what it held (see
    /// <see cref="RenderSystem.RenderCamera(Camera, RectF)"/>).
    /// </summary>
    public void Render(RectF pixels) => RenderSystem.Of(Runtime.Current).RenderCamera(this, pixels);
}
