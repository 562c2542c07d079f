/*
 * Drives PortalFileChooser through a real portal dialog and through buses that give no usable
 * answer, then checks that FileDialog falls back to the app's own browser. Requests to the chooser
 * are started as tasks and left pending while PortalDesktop finds the dialog and acts on it; the
 * answer is awaited only after that. Open builds the load request and Display takes a free virtual
 * screen, which has to exist before the portal is started on it. xUnit creates a new instance for
 * each test, so each works in a root folder of its own.
 */
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Testing;
using Stampwell.Engine.Tests.UI;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>
/// The desktop's file chooser asked through the real portal (xdg-desktop-portal with its GTK back
/// end on a private bus under Xvfb), its dialog driven with xdotool; and what happens when no portal answers.
/// </summary>
public sealed class PortalFileChooserTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stampwell-chooser-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    static XvfbDisplay Display()
    {
        // The numbers 99 to 129 lie apart from the 130 to 169 that InterfaceScaleTests passes, so
        // the two classes do not compete for a display under these ranges.
        var (first, last) = XvfbDisplay.RangeFrom("STAMPWELL_XVFB_DISPLAYS", 99, 129);
        return XvfbDisplay.StartFree(first, last);
    }

    static FileChooserRequest Open(string folder) => new(false, false, false, "Load", "Select",
        new[] { new FileDialog.Filter("All Files"), new FileDialog.Filter("3D models", ".glb", ".gltf") }, folder, null);

    [Fact]
    public async Task The_portal_is_asked_with_the_filters_and_folder_and_its_dialog_answers_open_save_and_cancel()
    {
        // Skip ends the test by throwing, so nothing below runs on a machine where Missing gives a
        // reason.
        if (PortalDesktop.Missing is { } why) Assert.Skip(why);
        File.WriteAllText(Path.Combine(root, "fox.glb"), "x");
        using var x = Display();
        using var desktop = new PortalDesktop();
        desktop.Start(x.Name);
        // Disposal runs in reverse order: the chooser goes first, then the portal's bus, then the
        // display they were shown on.
        using var chooser = new PortalFileChooser(desktop.Address, TimeSpan.FromSeconds(30));

        // Not awaited here, because the task can only end with a choice after the dialog has been
        // driven below.
        var open = chooser.AskAsync(Open(root));
        var dialog = desktop.WaitForDialog("Load", TimeSpan.FromSeconds(30));
        Assert.NotEqual(0UL, dialog);
        var call = desktop.Calls;
        Assert.Contains("member=OpenFile", call);
        // Extensions are expected as patterns that match either case, so ".glb" becomes
        // "*.[gG][lL][bB]", and a filter without extensions becomes "*". The folder is expected
        // with a closing zero byte, as the portal takes paths as zero-terminated bytes.
        foreach (var part in new[] { "\"3D models\"", "\"*.[gG][lL][bB]\"", "\"*.[gG][lL][tT][fF]\"", "\"All Files\"", "\"*\"", "\"current_filter\"", $"\"{root}\" + \\0", "\"Select\"" })
            Assert.Contains(part, call);
        Assert.True(desktop.Choose(dialog, Path.Combine(root, "fox.glb"), () => open.IsCompleted));
        var picked = await open.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(new[] { Path.Combine(root, "fox.glb") }, picked.paths);

        // Saving: the suggested name, and the filter's extension added to a name typed without it.
        var save = chooser.AskAsync(new FileChooserRequest(true, false, false, "Save picture", "Save", new[] { new FileDialog.Filter("PNG picture", ".png") }, root, "skin.png"));
        dialog = desktop.WaitForDialog("Save picture", TimeSpan.FromSeconds(30));
        Assert.Contains("\"skin.png\"", desktop.Calls);
        Assert.True(desktop.Choose(dialog, Path.Combine(root, "shot"), () => save.IsCompleted, save: true));
        var saved = await save.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(new[] { Path.Combine(root, "shot.png") }, saved.paths);

        var cancelled = chooser.AskAsync(Open(root));
        // A user's cancel must be neither a choice nor an unavailable portal; the two are told
        // apart because an unanswering portal is what brings up the app's own browser.
        desktop.Cancel(desktop.WaitForDialog("Load", TimeSpan.FromSeconds(30)));
        var answer = await cancelled.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.False(answer.IsChosen);
        Assert.False(answer.IsUnavailable);

        // Closed from the app (its dialog given up): a cancel at once, and the chooser goes from the screen.
        var given = chooser.AskAsync(Open(root));
        Assert.NotEqual(0UL, desktop.WaitForDialog("Load", TimeSpan.FromSeconds(30)));
        chooser.Close();
        // Five seconds is well under the chooser's own limit of 30, so running into that limit
        // cannot pass for an answer to Close.
        Assert.False((await given.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken)).IsChosen);
        // With a zero wait WaitForDialog looks once and gives 0 when there is no such window. It
        // is polled because the window may vanish a little after the task has ended.
        Assert.True(NotificationDesktop.WaitFor(() => desktop.WaitForDialog("Load", TimeSpan.Zero) == 0, TimeSpan.FromSeconds(30)), "the chooser stayed on the screen");
    }

    [Fact]
    public async Task No_bus_no_portal_or_a_portal_that_does_not_reply_is_unavailable_within_the_limit()
    {
        // The chooser gets two seconds to give up, while WaitAsync allows 30, so a chooser that
        // never answers fails the test and does not hang it.
        var limit = TimeSpan.FromSeconds(2);
        using (var none = new PortalFileChooser("unix:path=" + Path.Combine(root, "no-bus"), limit))
            Assert.True((await none.AskAsync(Open(root)).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)).IsUnavailable);
        // This bus accepts the connection but has no portal on it, so the failure is D-Bus's own
        // ServiceUnknown error, not a failed connection.
        using var bare = new NotificationDesktop();
        using (var noPortal = new PortalFileChooser(bare.Address, limit))
            Assert.Contains("ServiceUnknown", (await noPortal.AskAsync(Open(root)).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)).unavailable);

        // Checked only here, since the two cases above need no portal and run without one.
        if (PortalDesktop.Missing is { } why) Assert.Skip(why);
        using var x = Display();
        using var desktop = new PortalDesktop();
        desktop.Start(x.Name);
        // The portal is frozen after it has started, so that the request meets a service that is
        // present but silent, and only the limit can end the wait.
        desktop.Freeze(true);
        using var frozen = new PortalFileChooser(desktop.Address, limit);
        var answer = await frozen.AskAsync(Open(root)).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Contains("no answer from the portal", answer.unavailable);
    }

    [Fact]
    public void When_the_portal_does_not_answer_the_apps_own_browser_opens_and_stays_for_the_run()
    {
        using var h = new UIHost();
        FileDialog.UseDesktopChooser(new PortalFileChooser("unix:path=" + Path.Combine(root, "no-bus")));
        string[]? got = null;
        Assert.True(FileDialog.ShowLoadDialog(p => got = p, null, initialPath: root, recentFiles: new[] { Path.Combine(root, "gone.glb") }));
        // Asking: a dialog is open, the app's own not yet, and another waits its turn.
        Assert.True(FileDialog.IsOpen);
        // Refused with false: one request is already pending, although no window of the app's own
        // is open yet.
        Assert.False(FileDialog.ShowLoadDialog(_ => { }, null));
        // Frames are stepped inside the wait, so that the app keeps running while the failed
        // request is turned into an open browser.
        Assert.True(NotificationDesktop.WaitFor(() => { h.Step(); return FileDialog.Window != null; }, TimeSpan.FromSeconds(30)));
        Assert.False(FileDialog.IsAskingDesktop);
        Assert.Equal(root, FileDialog.Window!.currentPath);
        FileDialog.Window.Cancel();
        Assert.Null(got);

        // From now on the browser opens at once.
        Assert.True(FileDialog.ShowSaveDialog(_ => { }, null, initialPath: root));
        // No frame is stepped before this check, so the window has to be there as soon as
        // ShowSaveDialog returns, without the desktop being asked again.
        Assert.NotNull(FileDialog.Window);
        FileDialog.HideDialog();
    }
}
