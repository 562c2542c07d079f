using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// The notice at the bottom of the editor, driven the way the window drives it: frames stepped,
/// and drawn only when the window draws them.
/// </summary>
public class NoticeToastTests
{
    /// <summary>A notice toast with its panel and text, as the editor screen builds it.</summary>
    static NoticeToast Toast()
    {
        var canvas = UIFactory.Canvas("Notices");
        var panel = UIFactory.Panel(canvas.transform, "Notice", new Color(0, 0, 0, 1), 12);
        var go = new GameObject("Toast");
        go.SetActive(false);
        var toast = go.AddComponent<NoticeToast>();
        toast.panel = panel.gameObject;
        toast.label = UIFactory.Text(panel.transform, "Text", "");
        go.SetActive(true);
        return toast;
    }

    [Fact]
    public void A_notice_raised_before_the_first_frame_is_drawn_stays_its_seconds_from_that_frame_on()
    {
        using var app = new AppSandbox();
        var runtime = app.Runtime;
        // the window draws on its own, after the step
        runtime.RendersInStep = false;
        runtime.RenderPhase = () => { };
        LevelEditor.ShowNotice("The last autosave could not be opened.");
        var toast = Toast();
        Assert.Equal("The last autosave could not be opened.", toast.label.text);

        // a slow start: frames stepped (the start-up at work) for longer than a notice lasts, none drawn
        for (int i = 0; i < 4; i++) runtime.Step(toast.seconds / 2);
        Assert.True(toast.panel.activeSelf, "the notice went before it was ever drawn");

        runtime.Render();
        float firstDrawn = runtime.Time.time;
        const float frame = 1 / 60f;
        while (runtime.Time.time + frame < firstDrawn + toast.seconds)
        {
            runtime.Step(frame);
            runtime.Render();
            Assert.True(toast.panel.activeSelf, $"the notice went {runtime.Time.time - firstDrawn:F2} s after it was first drawn");
        }
        for (int i = 0; i < 120 && toast.panel.activeSelf; i++) { runtime.Step(frame); runtime.Render(); }
        Assert.False(toast.panel.activeSelf, "the notice stays past its seconds");
    }
}
