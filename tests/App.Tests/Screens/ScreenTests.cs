/*
 * Runs the editor and reward screens on a real graphics device and checks the black image each one
 * uses to fade. Each test registers the screens with the sandbox's runtime, loads one at once with
 * LoadNow, then moves time on by hand through Runtime.Step, so a fade gets just the time the test
 * gives it.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

public class ScreenTests
{
    /// <summary>The editor screen draws into render targets from its first frame: it needs a real device.</summary>
    static void WithDevice(Action<AppSandbox> body) => GpuSandbox.Run(body);

    [Fact]
    public void The_editor_screen_starts_black_and_fades_in_over_its_first_second() => WithDevice(app =>
    {
        AppScreens.Register(app.Runtime);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        var image = GameObject.Find("BlackFade")!.GetComponent<Image>()!;
        Assert.Equal(1f, image.color.a);
        Assert.False(image.raycastTarget);

        // 80 steps of 1/60 s come to about 1.33 s, enough to pass the end of a one-second fade.
        for (int i = 0; i < 80; i++) app.Runtime.Step(1 / 60f);

        // Faded back fully, and the image is no longer drawn over the screen.
        Assert.Equal(0f, image.color.a);
        Assert.False(image.enabled);
        Assert.Empty(app.Errors);
    });

    [Fact]
    public void The_reward_screen_has_its_own_BlackFade_that_a_fade_can_drive() => WithDevice(app =>
    {
        AppScreens.Register(app.Runtime);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        // Kept from before the second load, because the reward screen's image has the same name
        // and could not be told apart afterwards.
        var editorFade = GameObject.Find("BlackFade")!.GetComponent<Image>();

        app.Runtime.Screens.LoadNow(RewardScreen.Index);
        var owner = new GameObject("owner").AddComponent<PromoButton>();
        var image = owner.blackFade;

        Assert.NotNull(image);
        Assert.NotSame(editorFade, image);
        var task = owner.Fade(true);
        // The fade's task is not awaited: it moves on as the runtime steps, here by 3 × 0.5 = 1.5
        // s.
        for (int i = 0; i < 3; i++) app.Runtime.Step(0.5f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0f, image!.color.a);
        Assert.False(image.enabled);
    });
}
