/*
 * Checks the screen fade frame by frame by stepping a sandboxed runtime with fixed time steps.
 * Fade writes its first alpha during the call itself and then one per step, until one second of
 * scaled time has passed and its task completes. The tests read the image's alpha and the task's
 * state between steps, so the order of steps and assertions matters.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class FadeTests
{
    /// <summary>
    /// The object must be called BlackFade, because the fade looks its image up by that name.
    /// Without it Fade fails, as a later test shows.
    /// </summary>
    static (vm owner, Image image) Screen()
    {
        var fade = new GameObject("BlackFade").AddComponent<Image>();
        // Starts switched off, so that a test can see the fade switch it on.
        fade.enabled = false;
        var owner = new GameObject("owner").AddComponent<PromoButton>();
        return (owner, fade);
    }

    [Fact]
    public void At_two_frames_a_second_fading_to_black_writes_two_alphas_and_ends_on_the_third_frame()
    {
        using var app = new AppSandbox();
        var (owner, image) = Screen();
        app.Runtime.Step(0.5f);

        var task = owner.Fade(false);
        // The call has already written alpha 0 before any step; the next step adds 0.5, and the
        // one after that completes the task.
        var alphas = new List<float> { image.color.a };
        Assert.True(image.enabled);
        Assert.False(task.IsCompleted);

        app.Runtime.Step(0.5f);
        alphas.Add(image.color.a);
        Assert.False(task.IsCompleted);

        app.Runtime.Step(0.5f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { 0f, 0.5f }, alphas);

        // The fade ends fully black, and the image stays on.
        app.Runtime.Step(0.5f);
        // The end value is checked one step after completion, which also shows that nothing
        // changes it afterwards.
        Assert.Equal(1f, image.color.a);
        Assert.True(image.enabled);
        Assert.Equal((0f, 0f, 0f), (image.color.r, image.color.g, image.color.b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_sixty_frames_a_second_the_fade_takes_one_second_and_ends_on_its_end_value(bool inverse)
    {
        using var app = new AppSandbox();
        var (owner, image) = Screen();
        app.Runtime.Step(1 / 60f);
        var task = owner.Fade(inverse);
        int frames = 0;
        // The limit of 200 frames makes a fade that never ends fail the assertion below instead of
        // hanging the test run.
        while (!task.IsCompleted && frames < 200) { app.Runtime.Step(1 / 60f); frames++; }

        Assert.True(task.IsCompletedSuccessfully);
        // Sixty steps of 1/60 second make up the one second of the fade.
        Assert.Equal(60, frames);
        // To black: fully black over the screen. Back: clear, and the image no longer drawn.
        Assert.Equal(inverse ? 0f : 1f, image.color.a);
        Assert.Equal(!inverse, image.enabled);
    }

    [Fact]
    public void The_fade_follows_scaled_game_time()
    {
        using var app = new AppSandbox();
        var (owner, image) = Screen();
        // At half speed a step of 0.5 adds 0.25 to the alpha, so three steps reach 0.75 and the
        // fourth ends the fade after two real seconds.
        app.Runtime.Time.timeScale = 0.5f;
        var task = owner.Fade(false);
        app.Runtime.Step(0.5f);
        Assert.Equal(0.25f, image.color.a, 4);
        app.Runtime.Step(0.5f);
        app.Runtime.Step(0.5f);
        Assert.Equal(0.75f, image.color.a, 4);
        Assert.False(task.IsCompleted);
        app.Runtime.Step(0.5f);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Without_a_BlackFade_object_the_task_ends_with_an_error()
    {
        using var app = new AppSandbox();
        var owner = new GameObject("owner").AddComponent<PromoButton>();
        Assert.Null(owner.blackFade);

        var task = owner.Fade(true);

        // The error is stored in the returned task without a step being run and is not thrown by
        // the call, so a caller that ignores the task will not notice it.
        Assert.True(task.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    [Fact]
    public void blackFade_is_looked_up_again_at_each_access()
    {
        using var app = new AppSandbox();
        var owner = new GameObject("owner").AddComponent<PromoButton>();
        var first = new GameObject("BlackFade").AddComponent<Image>();
        Assert.Same(first, owner.blackFade);

        // After the object is destroyed the lookup gives null and then finds its successor, so a
        // reference to the old image is not kept.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(owner.blackFade);

        var second = new GameObject("BlackFade").AddComponent<Image>();
        Assert.Same(second, owner.blackFade);
    }
}
