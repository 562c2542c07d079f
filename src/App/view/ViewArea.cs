using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The part of the window in which the 3D view is seen: what the interface around it (the top
/// bar, the tool rail, the side panels, the hint line) leaves free. It sits on the camera, which
/// it aims at the middle of that part (a lens shift), and a fit of a loaded model asks it for the
/// rectangle. The insets are in the units of the interface canvas, so they scale with it.
/// </summary>
public class ViewArea : Behaviour
{
    /// <summary>The canvas whose units the insets are in; none: the insets are pixels.</summary>
    public CanvasScaler? scaler;
    public float left, right, top, bottom;

    Camera? cam;

    /// <summary>The free rectangle in pixels from the bottom-left corner of a window of that size.</summary>
    public RectF PixelRect(int width, int height)
    {
        float k = scaler != null && EngineObject.Exists(scaler) ? scaler.ScaleFactor(width, height) : 1f;
        float x0 = Math.Min(left * k, width - 1), x1 = Math.Max(x0 + 1, width - right * k);
        float y0 = Math.Min(bottom * k, height - 1), y1 = Math.Max(y0 + 1, height - top * k);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The free rectangle of the window as it is now.</summary>
    public RectF pixelRect => PixelRect(Screen.width, Screen.height);

    /// <summary>The lens shift that puts the camera's centre line in the middle of the free rectangle.</summary>
    public Vector2 LensShift(int width, int height)
    {
        var r = PixelRect(width, height);
        return new Vector2((r.x + r.width / 2) / width - 0.5f, (r.y + r.height / 2) / height - 0.5f);
    }

    /// <summary>Aims the camera at the middle of the free rectangle for the window as it is now.</summary>
    public void Apply()
    {
        cam ??= gameObject.GetComponent<Camera>();
        if (cam != null) cam.lensShift = LensShift(Screen.width, Screen.height);
    }

    protected override void Awake() => Apply();

    protected override void Update() => Apply();
}
