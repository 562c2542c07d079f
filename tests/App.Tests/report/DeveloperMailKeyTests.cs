/*
 * Checks the keyboard shortcut that sends the developer test mail, from a made-up input frame to
 * the message a test server receives. The theory leaves the deployment settings empty, so one
 * warning in the runtime's log stands for one attempted send. The fact opens the editor screen in
 * development mode, points the settings at a local mail server and reads the subject and recipient
 * that arrive. Both feed their keys in through Press.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests;

/// <summary>The developer test mail is reached with Ctrl+Shift+M in development mode, and only so.</summary>
public sealed class DeveloperMailKeyTests
{
    /// <summary>
    /// Gives the runtime one frame that holds the keys and then one with no input frame, so the
    /// chord counts as pressed once and the caller goes on from a later frame.
    /// </summary>
    static void Press(Runtime rt, Key[] keys)
    {
        var f = new InputFrame();
        foreach (var k in keys) f.keys.Add(k);
        rt.Step(1 / 60f, f);
        rt.Step(1 / 60f);
    }

    static readonly Key[] CtrlShiftM = { Key.LeftControl, Key.LeftShift, Key.M };

    [Theory]
    [InlineData(true, new[] { Key.LeftControl, Key.LeftShift, Key.M }, false, true)]
    [InlineData(true, new[] { Key.RightControl, Key.RightShift, Key.M }, false, true)]
    [InlineData(false, new[] { Key.LeftControl, Key.LeftShift, Key.M }, false, false)]
    [InlineData(true, new[] { Key.LeftControl, Key.LeftShift, Key.M }, true, false)] // typing into a field
    [InlineData(true, new[] { Key.LeftControl, Key.M }, false, false)]
    [InlineData(true, new[] { Key.LeftShift, Key.M }, false, false)]
    [InlineData(true, new[] { Key.M }, false, false)]
    public void Only_Ctrl_Shift_M_in_development_mode_sends_the_developer_test(bool developmentMode, Key[] keys, bool typing, bool sends)
    {
        using var app = new AppSandbox(developmentMode);
        // No developer settings: a send says which are missing, and needs no screen or server for that.
        AppServices.Settings = new DeploymentSettings();
        DeveloperMailKey.Create();
        var field = UIFactory.InputField(UIFactory.Canvas("UI").transform, "Field");
        app.Runtime.Step(1 / 60f);
        // The field is selected before the keys go in, because the typing row expects the same
        // chord to send nothing while a field has the focus.
        if (typing) EventSystem.current!.SetSelectedGameObject(field);

        Press(app.Runtime, keys);

        // An exact count is compared, so a chord that sends twice fails just as one that does not
        // send.
        Assert.Equal(sends ? 1 : 0, app.Runtime.Log.Entries.Count(e => e.type == LogType.Warning && e.text.StartsWith("The developer test mail is not sent", StringComparison.Ordinal)));
    }

    [Fact]
    public void In_development_mode_the_editor_screen_mails_the_screen_and_the_log_on_the_key() => GpuSandbox.Run(app =>
    {
        using var server = TestSmtpServer.Start();
        AppServices.Settings = DeveloperMail.Settings(server);
        AppScreens.Register(app.Runtime);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        app.Runtime.Step(1 / 60f);

        Press(app.Runtime, CtrlShiftM);
        // The runtime keeps stepping while the mail is on its way, for at most 30 seconds of real
        // time. Running out of time does not throw here; the Assert.Single below then fails on the
        // empty list.
        for (var until = DateTime.UtcNow.AddSeconds(30); server.Messages.Count == 0 && DateTime.UtcNow < until;) { app.Runtime.Step(1 / 60f); Thread.Sleep(5); }

        var got = Assert.Single(server.Messages).message;
        Assert.Equal("Screenshot and Log", got.Subject);
        Assert.Equal("qa@example.org", Assert.IsType<MimeKit.MailboxAddress>(Assert.Single(got.To)).Address);
    }, developmentMode: true);
}
