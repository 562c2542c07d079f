/*
 * Steps a virtual camera frame by frame while SimpleCameraShake sets the gains of its noise, and
 * checks that the shake starts, ends on time and leaves the camera at its starting pose. A second
 * test calls the shake with no virtual camera assigned.
 */
using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

public class CameraShakeTests
{
    [Fact]
    public void ShakeCamera_with_the_defaults_drives_the_noise_for_its_duration_then_stops_it_and_the_camera_is_back()
    {
        using var app = new AppSandbox();
        var host = new TestHost(app.Runtime);
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.transform.localPosition = new Vector3(0, 1.5f, -8);
        var lens = camGo.AddComponent<VirtualCamera>();
        var noise = lens.noise = new CameraNoise();
        var shake = new GameObject("Rig").AddComponent<SimpleCameraShake>();
        shake.VirtualCamera = lens;
        host.Step();

        shake.ShakeCamera();
        var gains = new List<(float amplitude, float frequency)>();
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            // Read before the step, so the first entry is what ShakeCamera itself set; a start
            // delayed by a frame would fail the checks below.
            gains.Add((noise.amplitudeGain, noise.frequencyGain));
            host.Step();
            moved |= camGo.transform.localPosition != new Vector3(0, 1.5f, -8);
        }
        // 0.3 s at 60 frames a second: 18 frames of shaking, then the amplitude goes back to 0.
        int shaking = gains.Count(g => g.amplitude == 1.2f);
        // 0.3 × 60 is 18; the nineteenth allows for rounding in the summed frame times.
        Assert.InRange(shaking, 18, 19);
        Assert.All(gains.Take(shaking), g => Assert.Equal(2.0f, g.frequency));
        Assert.All(gains.Skip(shaking), g => Assert.Equal(0f, g.amplitude));
        // The frequency gain is left as it was.
        Assert.Equal(2.0f, noise.frequencyGain);
        Assert.True(moved, "the camera did not shake");
        Assert.Equal(new Vector3(0, 1.5f, -8), camGo.transform.localPosition);
        Assert.Equal(Quaternion.Identity, camGo.transform.localRotation);
    }

    [Fact]
    public void Without_a_rig_the_shake_does_nothing()
    {
        using var app = new AppSandbox();
        var host = new TestHost(app.Runtime);
        var shake = new GameObject("Rig").AddComponent<SimpleCameraShake>();
        host.Step();
        shake.ShakeCamera();
        host.Step(30);
        // An empty scheduler shows that no timed shake was left waiting.
        Assert.Equal(0, app.Runtime.Scheduler.WaitingCount);
    }
}
