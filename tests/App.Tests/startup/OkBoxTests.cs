/*
 * Opens four native popups on a real Runtime, taps their OK buttons with made-up mouse frames, and
 * checks which task or callback each tap completes. The boxes are tapped from the last opened to
 * the first, so a tap that completed the wrong task would show.
 */
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests;

[Collection("Runtime")]
public class OkBoxTests
{
    /// <summary>
    /// The pointer first rests on the button, then presses, then releases, one frame each, so that
    /// the input shows both changes of the button at one point.
    /// </summary>
    static void Tap(Runtime rt, Button b)
    {
        var p = ((RectTransform)b.transform).ScreenRect().center;
        var f = new InputFrame { mousePosition = p };
        // Each frame gets its own clone, because f is changed again for the next one.
        rt.Step(1f / 60, f.Clone());
        f.mouseButtons[0] = true; rt.Step(1f / 60, f.Clone());
        f.mouseButtons[0] = false; rt.Step(1f / 60, f.Clone());
    }

    /// <summary>The result of a task that must have completed already.</summary>
    static T Done<T>(Task<T> t)
    {
        Assert.True(t.IsCompletedSuccessfully);
        return t.Result;
    }

    [Fact]
    public void Two_popups_stack_and_each_OK_completes_its_own_task_and_logs_the_tap()
    {
        using var rt = new Runtime(new Engine.Services.Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
        rt.Step(1f / 60);
        var first = OkBox.ShowNativePopup("Title", "First");
        var second = OkBox.ShowNativePopup("Title", "Second");
        bool callback = false;
        OkBox.ShowNativePopup("Third", "No action", null);
        OkBox.ShowNativePopup("Fourth", "With action", () => callback = true);
        rt.Step(1f / 60);
        Assert.Equal(4, MessageBox.Boxes.Count);

        // Going down from index 3 keeps the lower indices valid even when a closed box leaves the
        // list.
        Tap(rt, MessageBox.OkButton(MessageBox.Boxes[3]));
        Assert.True(callback);
        Tap(rt, MessageBox.OkButton(MessageBox.Boxes[2])); // no action: only the log line
        Tap(rt, MessageBox.OkButton(MessageBox.Boxes[1]));
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);
        Assert.Equal("OK", Done(second));
        Tap(rt, MessageBox.OkButton(MessageBox.Boxes[0]));
        Assert.Equal("OK", Done(first));
        // Sums the counts rather than the entries, so equal lines merged into one entry still add
        // up to four.
        Assert.Equal(4, rt.Log.Entries.Where(e => e.text == "OK button tapped").Sum(e => e.count));
    }
}
