using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// The keyboard in the library window and the share and report sheets: Tab and Shift+Tab move the
/// focus (its ring shows it), the arrows move between the share sheet's buttons, Enter presses the focused
/// button, and in the report sheet Tab goes from field to field with the typing following it.
/// </summary>
public class SheetKeyboardTests
{
    static Transform Ui => GameObject.Find("Editor UI")!.transform;

    static void Press(EditorRig r, Key key, bool shift = false)
    {
        if (shift) r.Host.KeyDown(Key.LeftShift);
        r.Host.PressKey(key);
        if (shift) r.Host.KeyUp(Key.LeftShift);
        r.Host.Step();
    }

    [Fact]
    public void Tab_the_arrows_and_enter_work_the_library_window_and_the_sheets() => EditorRig.Run(r =>
    {
        Assert.True(EventSystem.SimulateClick(Ui.Find("Top Bar/Library")!.gameObject.GetComponent<Button>()!));
        r.Host.Step(2);
        var library = Ui.Find("Library Window")!;
        Assert.True(library.gameObject.activeSelf);
        var keys = library.gameObject.GetComponent<FocusScope>()!;
        Press(r, Key.Tab);
        Assert.Equal("Close", keys.focused?.name);
        Assert.True(keys.ringShown);
        Press(r, Key.Enter);
        Assert.False(library.gameObject.activeSelf);

        Assert.True(EventSystem.SimulateClick(Ui.Find("Top Bar/Share")!.gameObject.GetComponent<Button>()!));
        Assert.True(r.Host.RunUntil(() => ShareSheet.Current != null));
        r.Host.Step();
        var share = ShareSheet.Current!.gameObject.GetComponent<FocusScope>()!;
        var stops = share.Stops().Select(s => s.name).ToArray();
        Assert.Equal(new[] { "Save", "Copy", "Folder", "Cancel" }, stops.TakeLast(4));
        Press(r, Key.Tab);
        Assert.Equal(stops[0], share.focused?.name);
        Press(r, Key.Down);
        Assert.Equal(stops[1], share.focused?.name);
        Press(r, Key.Up);
        Press(r, Key.Tab, shift: true); // from the first round to the last
        Assert.Equal("Cancel", share.focused?.name);
        Assert.True(share.ringShown);
        Press(r, Key.Enter);
        r.Host.Step();
        Assert.Null(ShareSheet.Current);

        var report = BugReportOverlay.Show(takeScreenshot: false)!;
        r.Host.Step();
        var sheet = report.gameObject.GetComponent<FocusScope>()!;
        Press(r, Key.Tab);
        Assert.Equal("Email", sheet.focused?.name);
        Press(r, Key.Tab);
        Assert.Equal("Description", sheet.focused?.name);
        r.Host.Type("Tabbed here");
        r.Host.Step();
        Assert.Equal("Tabbed here", ((InputField)sheet.focused!).text);
        Press(r, Key.Tab, shift: true);
        Assert.Equal("Email", sheet.focused?.name);
        Assert.Empty(r.App.Errors);
    });
}
