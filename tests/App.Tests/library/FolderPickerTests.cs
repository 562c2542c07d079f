/*
 * Runs the folder picker through the shared FileDialog, once confirmed and once dismissed, reading
 * each task right after the dialog closes.
 */
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.App.Tests;

[Collection("Runtime")]
public class FolderPickerTests
{
    /// <summary>The result of a task that must have completed already.</summary>
    static T Done<T>(Task<T> t)
    {
        // Checked first because Result would block on a task still pending.
        Assert.True(t.IsCompletedSuccessfully);
        return t.Result;
    }

    [Fact]
    public void Folder_picker_hands_back_the_chosen_folder_or_an_error_on_cancel()
    {
        using var rt = new Runtime(new Engine.Services.Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
        rt.Step(1f / 60);
        var picked = FolderPicker.PickFolder();
        Assert.True(FileDialog.IsOpen);
        var w = FileDialog.Window!;
        // Noted before Confirm, while the window is still open.
        string expected = w.currentPath;
        w.Confirm(); // nothing selected in folder mode: the shown folder
        Assert.Equal((expected, (string?)null), Done(picked));

        var cancelled = FolderPicker.PickFolder();
        FileDialog.HideDialog();
        // Cancelling still completes the task normally, with a null path and an error.
        Assert.Null(Done(cancelled).path);
        Assert.NotNull(Done(cancelled).error);
    }
}
