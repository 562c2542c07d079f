/*
 * Steps a camera with a noise stage and checks that the wobble stays within its amplitudes and
 * leaves no trace once the gain is zero. Between steps the test moves the camera itself, and the
 * stage must take that new place as the centre of its wobble.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

public sealed class CameraNoiseTests
{
    [Fact]
    public void The_noise_stage_wobbles_the_camera_by_its_gains_and_gives_the_place_back_without_taking_other_moves()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var go = new GameObject("Camera");
        go.AddComponent<Camera>();
        var lens = go.AddComponent<VirtualCamera>();
        var noise = lens.noise = new CameraNoise { positionAmplitude = 0.1f, rotationAmplitude = 2f };
        var home = new Vector3(1, 2, 3);
        go.transform.localPosition = home;

        noise.amplitudeGain = 1f;
        float farthest = 0, turned = 0;
        for (int i = 0; i < 120; i++)
        {
            rt.Step(1 / 60f);
            farthest = MathF.Max(farthest, (go.transform.localPosition - home).Length());
            turned = MathF.Max(turned, MathUtil.Angle(go.transform.localRotation, Quaternion.Identity));
        }
        // Each axis may move by up to 0.1, so the longest offset is the cube diagonal, about
        // 0.173. The lower limit proves that it moves at all.
        Assert.InRange(farthest, 0.03f, 0.1f * MathF.Sqrt(3) + 1e-4f);
        Assert.InRange(turned, 0.5f, 2f * 1.8f);

        // Someone else places the camera meanwhile: that place is kept, the wobble goes on around it.
        var moved = new Vector3(-4, 0, 0);
        go.transform.localPosition = moved;
        rt.Step(1 / 60f);
        Assert.True((go.transform.localPosition - moved).Length() < 0.2f);

        noise.amplitudeGain = 0f;
        rt.Step(1 / 60f);
        // Exact equality: the last offset must be removed without leaving a rounding error.
        Assert.Equal(moved, go.transform.localPosition);
        Assert.Equal(Quaternion.Identity, go.transform.localRotation);
    }
}
