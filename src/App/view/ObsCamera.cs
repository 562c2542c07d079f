using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The orbit camera: a primary drag orbits with inertia, pinch or wheel change the distance, a
/// secondary drag (or two fingers) pans. It gives way while the editor holds the camera lock,
/// except for the wheel: that zooms whenever the pointer is over the 3D view (the lock stays set
/// from the last press on the model or the interface, which the wheel has nothing to do with),
/// and never while it is over the interface, where it scrolls lists instead.
/// </summary>
public class ObsCamera : Behaviour
{
    public GameObject? target;
    public float distance = 5f;
    public float camY;
    public float camX;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float smoothTime = 2f;
    public float groundHitPos = -4.2f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public Vector3 position;
    public float smoothdist;
    public Quaternion? toRotation;
    public Touch oldtouch, oldtouch2;
    public int oldTouchCount;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        smoothdist = distance;
        // Until the first pose is computed, keep the camera's own pose.
        position = transform.position;
        toRotation = transform.rotation;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        // 1. apply the pose computed last frame
        if (toRotation is { } r) transform.rotation = r;
        transform.position = new Vector3(position.X, MathF.Max(position.Y, groundHitPos), position.Z);
        // 2.
        int n = Input.touchCount;
        if (!EngineObject.Exists(target)) return;
        if (n <= 1 && App.LevelEditor.lockCam)
        {
            if (Zoom(dt, whileLocked: true)) position = Vector3.Transform(new Vector3(camX, camY, -distance), toRotation ?? transform.rotation) + target.transform.position;
            return;
        }
        // 3.
        App.LevelEditor.lockCam = false;
        // 4.
        var t0 = Input2.GetTouch(0);
        var t1 = Input2.GetTouch(1);
        // 5.
        if (Input.GetMouseButtonDown(1)) { oldtouch = t0; oldtouch2 = t1; }
        // 6.
        var d = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) + t0.deltaPosition * 0.01f;
        // 7. orbit
        if (Input.GetMouseButton(0) && n <= 1 && !Input.GetKey(Key.LeftShift) && oldTouchCount <= 1)
        {
            velocityX += xSpeed * d.X * 0.02f;
            velocityY += ySpeed * d.Y * 0.02f;
        }
        // 8. two fingers: pan and pinch
        if (n > 1) d = TwoFingers(t0, t1);
        // 9.
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        toRotation = Stampwell.Engine.Scenes.MathUtil.Euler(rotationXAxis, rotationYAxis, 0);
        // 10, 11.
        Zoom(dt, whileLocked: false);
        float k = Math.Clamp(dt * smoothTime, 0f, 1f);
        // 12. pan
        if (Input.GetMouseButton(1))
        {
            camY -= distance * xSpeed * d.Y * 0.0002f;
            camX -= distance * xSpeed * d.X * 0.0002f;
        }
        // 13.
        position = Vector3.Transform(new Vector3(camX, camY, -distance), toRotation.Value) + target.transform.position;
        // 14.
        velocityX += (0 - velocityX) * k;
        velocityY += (0 - velocityY) * k;
        // 15.
        oldtouch = t0;
        oldtouch2 = t1;
        oldTouchCount = Input.touchCount;
    }

    /// <summary>Two fingers: their middle's move since the last frame pans (returned), their spreading or pinching moves the wanted distance.</summary>
    Vector2 TwoFingers(Touch t0, Touch t1)
    {
        var d = ((t0.position + t1.position) / 2 - (oldtouch.position + oldtouch2.position) / 2) * 0.1f;
        var g = (oldtouch2.position - oldtouch.position) - (t1.position - t0.position);
        if (t0.position.X < t1.position.X) g.X = -g.X;
        if (t0.position.Y < t1.position.Y) g.Y = -g.Y;
        if (Input.GetMouseButtonDown(1)) g = Vector2.Zero;
        smoothdist += (MathF.Abs(g.X) > MathF.Abs(g.Y) ? g.X : g.Y) * -0.005f;
        return d;
    }

    /// <summary>
    /// The wheel over the 3D view moves the wanted distance (never below 0.3); the distance follows
    /// it. While locked, false when there was nothing to do (no wheel, the distance already there).
    /// </summary>
    bool Zoom(float dt, bool whileLocked)
    {
        float wheel = WheelOverView();
        if (whileLocked && wheel == 0 && smoothdist == distance) return false;
        smoothdist += wheel * -5f;
        smoothdist = MathF.Max(0.3f, smoothdist);
        float k = Math.Clamp(dt * smoothTime, 0f, 1f);
        distance += (smoothdist - distance) * k;
        return true;
    }

    /// <summary>The wheel axis, or 0 while the pointer is over the interface (a list takes the wheel there).</summary>
    static float WheelOverView()
    {
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0) return 0;
        var es = EventSystem.current;
        return es != null && es.IsPointerOverGameObject(-1) ? 0 : wheel;
    }
}
