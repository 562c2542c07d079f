using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Blends the camera's projection matrix element by element with a power-curve easing.</summary>
public class MatrixBlender : Behaviour
{
    public Camera m_camera = null!;
    int generation;
    Matrix4x4 runningTarget;
    Action? whenReached;

    /// <summary>Whether a blend is under way.</summary>
    public bool isBlending { get; private set; }

    protected override void Awake() => m_camera = gameObject.GetComponent<Camera>()!;

    protected override void Start() => m_camera = gameObject.GetComponent<Camera>()!;

    /// <summary>Stops any running blend and starts a new one from the current projection.</summary>
    public Task BlendToMatrix(Matrix4x4 targetMatrix, float duration, float ease, bool reverse) =>
        BlendToMatrix(targetMatrix, duration, ease, reverse, null);

    /// <summary>
    /// Like <see cref="BlendToMatrix(Matrix4x4, float, float, bool)"/>; <paramref name="reached"/>
    /// runs once the camera holds the target, and not when a newer blend stops this one.
    /// </summary>
    public Task BlendToMatrix(Matrix4x4 targetMatrix, float duration, float ease, bool reverse, Action? reached)
    {
        generation++;
        m_camera ??= gameObject.GetComponent<Camera>()!;
        var src = m_camera.projectionMatrix;
        int mine = generation;
        runningTarget = targetMatrix;
        whenReached = reached;
        isBlending = true;
        return StartRoutine(() => LerpFromTo(src, duration, ease, reverse, mine), nameof(LerpFromTo));
    }

    /// <summary>Points the running blend at another target (the window changed shape); false when none runs.</summary>
    public bool Retarget(Matrix4x4 targetMatrix)
    {
        if (!isBlending) return false;
        runningTarget = targetMatrix;
        return true;
    }

    public static Matrix4x4 MatrixLerp(Matrix4x4 from, Matrix4x4 to, float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        return from + (to - from) * time;
    }

    /// <summary>The easing factor at fraction t of the blend.</summary>
    public static float Ease(float t, float ease, bool reverse) => reverse ? 1 - MathF.Pow(1 - t, ease) : MathF.Pow(t, ease);

    public Task LerpFromTo(Matrix4x4 src, Matrix4x4 dest, float duration, float ease, bool reverse)
    {
        generation++;
        runningTarget = dest;
        whenReached = null;
        isBlending = true;
        int mine = generation;
        return LerpFromTo(src, duration, ease, reverse, mine);
    }

    async Task LerpFromTo(Matrix4x4 src, float duration, float ease, bool reverse, int mine)
    {
        float start = Time.time;
        while (true)
        {
            if (mine != generation) return; // a newer blend took over
            float e = Time.time - start;
            if (e < duration)
            {
                m_camera.projectionMatrix = MatrixLerp(src, runningTarget, Ease(e / duration, ease, reverse));
                await Wait.NextFrame();
            }
            else
            {
                m_camera.projectionMatrix = runningTarget;
                isBlending = false;
                var reached = whenReached;
                whenReached = null;
                reached?.Invoke();
                return;
            }
        }
    }
}
