/*
 * Sends bug reports through the app's mail code to a local SMTP server and checks both what
 * arrives and what the user is told. App points the static settings and config at that server, and
 * Handler puts the report button into the scene. From there a test either calls Submit with a
 * report of its own, or opens the sheet with BugReportOverlay.Show and calls Send. Sending goes on
 * while frames are stepped, so Until steps the runtime until a result is there. Settings may be
 * replaced between two sends, which is how a retry gets the right password.
 */
using MimeKit;
using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests;

/// <summary>Bug reports mailed to a real SMTP server on 127.0.0.1 that speaks STARTTLS with a certificate of the test's own.</summary>
public sealed class BugReportTests
{
    const string Mailbox = "support@example.org";
    /// <summary>A small PNG standing in for the screenshot.</summary>
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>The app of a test: version 1.0 on a device named Pixel, mail settings that point at the server.</summary>
    static AppSandbox App(TestSmtpServer? server, string? password = null, string? pin = null, string email = Mailbox, int? port = null)
    {
        // The sandbox comes first, because the app info below takes its folders from it.
        var app = new AppSandbox();
        AppServices.AppInfo = new AppInfo
        {
            Name = "Stampwell", Version = "1.0", Platform = "Linux", DeviceName = "Pixel",
            DataFolder = app.Info.DataFolder, CacheFolder = app.Info.CacheFolder, AssetFolder = app.Info.AssetFolder,
        };
        // Only null falls back to the server's own password and fingerprint. An empty string is
        // kept, so a test can pass it to mean that no password or no pinned certificate is
        // configured.
        AppServices.Settings = new DeploymentSettings { MailPassword = password ?? server?.Password ?? "", MailTrustedCertificate = pin ?? server?.Fingerprint ?? "" };
        // With neither a port nor a server, a free port is used, so a connection finds nobody
        // listening.
        vm.config = new Config { email = email, smtp = "127.0.0.1", port = port ?? server?.Port ?? TestSmtpServer.FreePort() };
        return app;
    }

    /// <summary>
    /// Tests that open the sheet directly call this too and ignore the result; they need only the
    /// component in the scene.
    /// </summary>
    static BugReportButton Handler()
    {
        var button = UIFactory.Button(UIFactory.Canvas("Editor UI").transform, "Bug Report", "Report");
        return button.gameObject.AddComponent<BugReportButton>();
    }

    /// <summary>Steps frames until the condition holds, giving the mail its time on the wall clock.</summary>
    static void Until(Runtime rt, Func<bool> done, double seconds = 30)
    {
        // The limit is on the wall clock, not in frames, because the mail exchange runs in real
        // time while a step advances the app by a sixtieth of a second.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { rt.Step(1 / 60f); Thread.Sleep(5); }
        // The condition is asked once more after the loop, so success at the very deadline counts.
        // On failure the app's log is printed, which usually holds the reason.
        Assert.True(done(), "it did not happen in time:\n" + string.Join("\n", rt.Log.Entries));
    }

    /// <summary>
    /// Builds a report that reaches the special cases of the mail body: a null value, an empty
    /// section, a repeated entry, a stack trace of two lines, characters that HTML must encode, and
    /// five log types.
    /// </summary>
    static BugReport Report(string email, string description)
    {
        var r = new BugReport { email = email, description = description, screenshot = Png };
        var app = new OrderedDictionary<string, object?> { ["Version"] = "1.0", ["Memory (MB)"] = 8192, ["Vendor"] = null };
        r.systemInformation["Application"] = app;
        r.systemInformation["Empty"] = new OrderedDictionary<string, object?>();
        r.logs.Add(new LogEntry(LogType.Error, "disk full", "at Save()", DateTime.Now));
        r.logs.Add(new LogEntry(LogType.Warning, "slow frame", "", DateTime.Now, count: 3));
        r.logs.Add(new LogEntry(LogType.Exception, "NullReferenceException: boom", "at A()\nat B()", DateTime.Now));
        r.logs.Add(new LogEntry(LogType.Log, "a < b & c", "at Main()", DateTime.Now));
        r.logs.Add(new LogEntry(LogType.Assert, "check failed", "", DateTime.Now));
        return r;
    }

    const string ExpectedBody =
        "<html>\n<body>\n<h2>Email</h2>\nann@example.net\n<h1>Report</h1>\n<h2>System Information</h2>\n<table>\n" +
        "<tr>\n<td>\nApplication\n</td>\n<td>\n<table>\n" +
        "<tr>\n<td>\nVersion\n</td>\n<td>\n1.0\n</td>\n</tr>\n" +
        "<tr>\n<td>\nMemory (MB)\n</td>\n<td>\n8192\n</td>\n</tr>\n" +
        "<tr>\n<td>\nVendor\n</td>\n<td>\n\n</td>\n</tr>\n" +
        "</table>\n</td>\n</tr>\n" +
        "<tr>\n<td>\nEmpty\n</td>\n<td>\n<table>\n</table>\n</td>\n</tr>\n" +
        "</table>\n<h2>Console Log</h2>\n<table>\n" +
        "<tr>\n<td>\n<font color=\"red\">\ndisk full\n</font>\n</td>\n<td>\n<font color=\"blue\">\nat Save()\n</font>\n</td>\n<td>\n<font color=\"blue\">\n1\n</font>\n</td>\n</tr>\n" +
        "<tr>\n<td>\n<font color=\"yellow\">\nslow frame\n</font>\n</td>\n<td>\n<font color=\"blue\">\n\n</font>\n</td>\n<td>\n<font color=\"blue\">\n3\n</font>\n</td>\n</tr>\n" +
        "<tr>\n<td>\n<font color=\"black\">\nNullReferenceException: boom\n</font>\n</td>\n<td>\n<font color=\"blue\">\nat A()\nat B()\n</font>\n</td>\n<td>\n<font color=\"blue\">\n1\n</font>\n</td>\n</tr>\n" +
        "<tr>\n<td>\n<font color=\"black\">\na &lt; b &amp; c\n</font>\n</td>\n<td>\n<font color=\"blue\">\nat Main()\n</font>\n</td>\n<td>\n<font color=\"blue\">\n1\n</font>\n</td>\n</tr>\n" +
        "<tr>\n<td>\n<font color=\"black\">\ncheck failed\n</font>\n</td>\n<td>\n<font color=\"blue\">\n\n</font>\n</td>\n<td>\n<font color=\"blue\">\n1\n</font>\n</td>\n</tr>\n" +
        "</table>\n<h2>User Description</h2>\nCrash on save\n</body>\n</html>\n";

    [Fact]
    public void A_report_arrives_over_tls_from_the_mailbox_named_after_the_typed_email_with_the_subject_the_body_and_the_screenshot()
    {
        using var server = TestSmtpServer.Start();
        using var app = App(server);
        var handler = Handler();
        var report = Report("ann@example.net", "Crash on save");
        BugReportResult? result = null;

        // The result comes through the callback, possibly frames later, so it is captured in a
        // local that Until watches.
        handler.Submit(report, r => result = r, null);
        Until(app.Runtime, () => result != null);

        Assert.True(result!.success, result.message);
        // Submit changes the report it is given: V, the version and the device name are put before
        // the description, and this becomes the subject. The body above keeps the description as
        // typed.
        Assert.Equal("V1.0 Pixel Crash on save", report.description);
        var got = Assert.Single(server.Messages);
        Assert.True(got.overTls);
        Assert.Empty(server.CommandsInTheClear);
        Assert.Equal(new[] { TestSmtpServer.User }, server.Logins);
        Assert.Equal(Mailbox, got.envelopeFrom);
        // The support mailbox is both sender and recipient; the typed email is used as the
        // sender's display name.
        Assert.Equal(new[] { Mailbox }, got.envelopeTo);
        var from = Assert.IsType<MailboxAddress>(Assert.Single(got.message.From));
        Assert.Equal((Mailbox, "ann@example.net"), (from.Address, from.Name));
        Assert.Equal(Mailbox, Assert.IsType<MailboxAddress>(Assert.Single(got.message.To)).Address);
        Assert.Equal("V1.0 Pixel Crash on save", got.message.Subject);
        // Mail lines end in CRLF, so they are brought to plain line feeds before the comparison.
        Assert.Equal(ExpectedBody, got.message.HtmlBody!.Replace("\r\n", "\n"));
        var shot = Assert.IsType<MimePart>(Assert.Single(got.message.Attachments));
        Assert.Equal("Screenshot.png", shot.FileName);
        Assert.Equal("image/png", shot.ContentType.MimeType);
        using var bytes = new MemoryStream();
        // Undoes the transfer encoding, so the comparison is with the image's own bytes.
        shot.Content!.DecodeTo(bytes, TestContext.Current.CancellationToken);
        Assert.Equal(Png, bytes.ToArray());
    }

    [Fact]
    public void Without_a_typed_email_the_sender_has_no_name_and_a_script_in_the_description_arrives_encoded()
    {
        using var server = TestSmtpServer.Start();
        using var app = App(server);
        var report = Report("", "<script>alert('x')</script> & co");
        BugReportResult? result = null;

        Handler().Submit(report, r => result = r, null);
        Until(app.Runtime, () => result != null);

        var got = Assert.Single(server.Messages).message;
        // The name may come back as null or empty; either means that no name was given.
        Assert.Equal("", Assert.IsType<MailboxAddress>(Assert.Single(got.From)).Name ?? "");
        var body = got.HtmlBody!.Replace("\r\n", "\n");
        // With no typed email the body goes straight to the Report heading, leaving out the Email
        // section altogether.
        Assert.StartsWith("<html>\n<body>\n<h1>Report</h1>\n", body);
        Assert.DoesNotContain("<h2>Email</h2>", body);
        Assert.DoesNotContain("<script>", body);
        Assert.Contains("<h2>User Description</h2>\n&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt; &amp; co\n</body>", body);
        // The subject is plain text, not HTML, so the description stands there unencoded.
        Assert.Equal("V1.0 Pixel <script>alert('x')</script> & co", got.Subject);
    }

    /// <summary>
    /// Spaces around an address are trimmed. Refused are an empty text, one without an at sign or
    /// domain, a list of two, a form with a display name, and one where a line break tries to add a
    /// Bcc header.
    /// </summary>
    [Theory]
    [InlineData("ann@example.net", "ann@example.net")]
    [InlineData("  ann@example.net ", "ann@example.net")]
    [InlineData("", null)]
    [InlineData("ann-at-example.net", null)]
    [InlineData("ann@", null)]
    [InlineData("ann@example.net, eve@example.org", null)]
    [InlineData("Eve <eve@example.org>", null)]
    [InlineData("ann@example.net\r\nBcc: eve@example.org", null)]
    public void An_answer_goes_to_the_typed_email_when_it_is_an_address(string typed, string? replyTo)
    {
        using var server = TestSmtpServer.Start();
        using var app = App(server);
        BugReportResult? result = null;

        Handler().Submit(Report(typed, "Crash on save"), r => result = r, null);
        Until(app.Runtime, () => result != null);

        // An unusable address does not stop the report; it is sent without a Reply-To.
        Assert.True(result!.success, result.message);
        var got = Assert.Single(server.Messages);
        Assert.Equal(replyTo == null ? Array.Empty<string>() : new[] { replyTo }, got.message.ReplyTo.Mailboxes.Select(m => m.Address));
        // Only the support mailbox receives it.
        Assert.Equal(new[] { Mailbox }, got.envelopeTo);
        Assert.Empty(got.message.Bcc);
    }

    [Fact]
    public void A_report_not_sent_is_kept_for_the_next_sheet_until_it_is_sent_or_cleared()
    {
        using var server = TestSmtpServer.Start(password: "right-key-0123");
        // The app's password differs from the server's, so the first send fails at the login.
        using var app = App(server, password: "wrong-key-4567");
        Handler();
        app.Runtime.Step(1 / 60f);
        var sheet = BugReportOverlay.Show(takeScreenshot: false);
        sheet.email = "ann@example.net";
        sheet.description = "Crash on save";
        sheet.Send();
        // isSending falls back to false after success and failure alike, so the outcome has to be
        // read separately.
        Until(app.Runtime, () => !sheet.isSending);
        Assert.Contains("Your report is kept", sheet.status);

        // Cancel, then Report again: the report is there as typed.
        sheet.Cancel();
        // A frame has to pass for the old sheet to close, as Show returns the open sheet while
        // there is one.
        app.Runtime.Step(1 / 60f);
        sheet = BugReportOverlay.Show(takeScreenshot: false);
        Assert.Equal(("ann@example.net", "Crash on save"), (sheet.email, sheet.description));

        // Closed without a send it is kept too; cleared, it is gone.
        sheet.Cancel();
        app.Runtime.Step(1 / 60f);
        sheet = BugReportOverlay.Show(takeScreenshot: false);
        Assert.Equal("Crash on save", sheet.description);
        // Emptying both fields before closing is how a user discards the kept report.
        sheet.email = "";
        sheet.description = "";
        sheet.Cancel();
        app.Runtime.Step(1 / 60f);
        sheet = BugReportOverlay.Show(takeScreenshot: false);
        Assert.Equal(("", ""), (sheet.email, sheet.description));

        // Sent, it is not offered again.
        sheet.description = "Crash on load";
        // Replaced while the sheet is open: the settings are read when a report is sent, so this
        // send uses the right password.
        AppServices.Settings = new DeploymentSettings { MailPassword = "right-key-0123", MailTrustedCertificate = server.Fingerprint };
        sheet.Send();
        Until(app.Runtime, () => !sheet.isSending);
        Assert.True(sheet.lastResult!.success, sheet.lastResult.message);
        sheet.Cancel();
        app.Runtime.Step(1 / 60f);
        sheet = BugReportOverlay.Show(takeScreenshot: false);
        Assert.Equal(("", ""), (sheet.email, sheet.description));
        // A single message also shows that the earlier, refused send delivered nothing.
        Assert.Equal("V1.0 Pixel Crash on load", Assert.Single(server.Messages).message.Subject);
    }

    /// <summary>How each failing server is set up for the sheet.</summary>
    public static TheoryData<string> Failures => new() { "untrusted certificate", "another pinned certificate", "no STARTTLS", "wrong login", "unreachable" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_send_that_fails_reaches_the_sheet_with_its_reason_sends_nothing_in_the_clear_and_keeps_the_report(string failure)
    {
        // Only this case needs a server that does not offer STARTTLS; the others fail at the
        // certificate, the login or the connection.
        using var server = TestSmtpServer.Start(startTls: failure != "no STARTTLS");
        // An empty pin leaves the server's self-made certificate without anything to vouch for it.
        // The unreachable case ignores the running server and aims at a free port, and the last
        // arm serves the case without STARTTLS, where the app's settings are right.
        using var app = failure switch
        {
            "untrusted certificate" => App(server, pin: ""),
            "another pinned certificate" => App(server, pin: OtherFingerprint()),
            "wrong login" => App(server, password: "not-the-password"),
            "unreachable" => App(null, password: "relay-secret-1", port: TestSmtpServer.FreePort()),
            _ => App(server),
        };
        Handler();
        app.Runtime.Step(1 / 60f);
        var heard = new List<BugReportResult>();
        var sheet = BugReportOverlay.Show(takeScreenshot: false, onComplete: heard.Add);
        sheet.email = "ann@example.net";
        sheet.description = "Crash on save";

        sheet.Send();
        // The flag is set within Send itself, before any frame runs, so the wait below cannot end
        // too early.
        Assert.True(sheet.isSending);
        Until(app.Runtime, () => !sheet.isSending);

        // The callback must be called exactly once, and with the same object the sheet keeps as
        // its last result.
        var result = Assert.Single(heard);
        TestContext.Current.TestOutputHelper?.WriteLine(failure + ": " + sheet.status);
        Assert.False(result.success);
        Assert.Same(result, sheet.lastResult);
        Assert.StartsWith("The report was not sent: ", sheet.status);
        Assert.Contains(result.message, sheet.status);
        Assert.Contains(failure switch
        {
            "untrusted certificate" or "another pinned certificate" => "certificate",
            "no STARTTLS" => "STARTTLS",
            "wrong login" => "login",
            _ => "cannot be reached",
        }, result.message);
        Assert.Empty(server.Messages);
        Assert.Empty(server.CommandsInTheClear);
        // A wrong login does reach the login step, so that case is left out; the others must stop
        // before any login is tried.
        if (failure != "wrong login") Assert.Empty(server.Logins);
        Assert.Equal(("ann@example.net", "Crash on save"), (sheet.email, sheet.description));
        // The sheet stays open with its text so that the user can try again.
        Assert.False(sheet.isClosed);
    }

    /// <summary>
    /// Gives a well-formed fingerprint, SHA-256 over the raw certificate as 64 hex digits, that
    /// belongs to a different certificate than the server's.
    /// </summary>
    static string OtherFingerprint()
    {
        using var other = TestSmtpServer.MakeCertificate();
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(other.RawData));
    }

    [Fact]
    public void After_a_refused_login_the_kept_report_is_sent_again_as_typed_and_no_password_shows_anywhere()
    {
        using var server = TestSmtpServer.Start(password: "right-key-0123");
        using var app = App(server, password: "wrong-key-4567");
        Handler();
        app.Runtime.Step(1 / 60f);
        // Written before the sheet opens, so it has to show up in the console log of the mail.
        Debug.Log("a line of the run");
        var sheet = BugReportOverlay.Show(takeScreenshot: false);
        sheet.description = "Crash on save";
        sheet.Send();
        Until(app.Runtime, () => !sheet.isSending);
        Assert.False(sheet.lastResult!.success);

        AppServices.Settings = new DeploymentSettings { MailPassword = "right-key-0123", MailTrustedCertificate = server.Fingerprint };
        sheet.Send();
        Until(app.Runtime, () => !sheet.isSending);

        Assert.True(sheet.lastResult!.success, sheet.lastResult.message);
        Assert.Equal("Thank you! Your report was sent.", sheet.status);
        var got = Assert.Single(server.Messages).message;
        // The version and device prefix stands there once although the report was submitted twice,
        // so the retry starts from the text as typed.
        Assert.Equal("V1.0 Pixel Crash on save", got.Subject);
        Assert.Contains("a line of the run", got.HtmlBody);
        // The first failure is itself logged and travels with the second report, which is why the
        // passwords are searched for below.
        Assert.Contains("The mail server refused the login", got.HtmlBody);
        // Gathers the places where a password could surface: the mail's body and subject, the
        // texts on the sheet, and the log with its stack traces.
        var everything = string.Join("\n", new[] { got.HtmlBody, got.Subject, string.Join("\n", sheet.shownTexts), string.Join("\n", app.Runtime.Log.Entries.Select(e => e.text + e.stackTrace)) });
        Assert.DoesNotContain("right-key-0123", everything);
        Assert.DoesNotContain("wrong-key-4567", everything);
    }

    /// <summary>
    /// The rows are a missing password, a mailbox without an at sign, two mailboxes in one text, no
    /// mailbox, and a fingerprint of two bytes where SHA-256 has 32.
    /// </summary>
    [Theory]
    [InlineData("", Mailbox, "The report cannot be sent: The report service is not set up: no mail password is configured.")]
    [InlineData("relay-secret-1", "support-at-example.org", "The report cannot be sent: The support mailbox \"support-at-example.org\" is not a valid e-mail address.")]
    [InlineData("relay-secret-1", "support@example.org, other@example.org", "is not a valid e-mail address")]
    [InlineData("relay-secret-1", "", "The report cannot be sent: No support mailbox is configured.")]
    [InlineData("relay-secret-1", Mailbox, "A trusted certificate is given by its SHA-256 fingerprint", "12:AB")]
    public void A_service_that_is_not_set_up_or_a_malformed_mailbox_is_said_on_the_sheet_and_nothing_is_sent(string password, string email, string said, string? pin = null)
    {
        using var server = TestSmtpServer.Start();
        using var app = App(server, password: password, email: email, pin: pin);
        Handler();
        app.Runtime.Step(1 / 60f);
        var heard = new List<BugReportResult>();
        var sheet = BugReportOverlay.Show(takeScreenshot: false, onComplete: heard.Add);
        sheet.description = "Crash on save";

        sheet.Send();
        // A fixed wait of 30 frames, at least 150 ms, since there is no event to wait for when
        // nothing is to happen.
        for (int i = 0; i < 30; i++) { app.Runtime.Step(1 / 60f); Thread.Sleep(5); }

        Assert.Contains(said, sheet.status);
        Assert.False(sheet.isSending);
        Assert.False(sheet.lastResult!.success);
        // These refusals come before a send begins: the sheet gets a failed result, but the
        // completion callback is not called.
        Assert.Empty(heard);
        Assert.Empty(server.Messages);
        Assert.Empty(server.Logins);
        Assert.Equal("Crash on save", sheet.description);
    }

    [Fact]
    public void The_button_opens_the_sheet_with_the_apps_facts_the_machines_and_the_log_and_cancel_closes_it()
    {
        // There is no server, as this test sends nothing; the password is set only to check that
        // it does not appear among the facts.
        using var app = App(null, password: "relay-secret-1");
        var handler = Handler();
        app.Runtime.Step(1 / 60f);
        // Two equal warnings must be shown as one line with the count ×2.
        for (int i = 0; i < 2; i++) Debug.LogWarning("something odd");

        handler.GetComponent<Button>()!.onClick.Invoke();
        var sheet = BugReportOverlay.Sheet!;
        Assert.NotNull(sheet);
        // While a sheet is open, Show returns that one instead of making a second.
        Assert.Same(sheet, BugReportOverlay.Show());

        var info = sheet.systemInformation;
        Assert.Equal(new[] { "Application", "Device", "Graphics" }, info.Keys);
        Assert.Equal("1.0", info["Application"]["Version"]);
        Assert.Equal(RootDir.path, info["Application"]["Storage root"]);
        Assert.Equal(Environment.ProcessorCount, info["Device"]["Processor cores"]);
        Assert.Contains(".NET", (string)info["Device"][".NET runtime"]!);
        Assert.Contains("x", (string)info["Graphics"]["Screen size"]!);
        // Looks through the string values of the sections, as a configured password must not be
        // collected with the facts.
        Assert.DoesNotContain(info.Values.SelectMany(c => c.Values), v => v is string s && s.Contains("relay-secret-1"));
        var shown = string.Join("\n", sheet.shownTexts);
        Assert.Contains("something odd  (×2)", shown);
        Assert.Contains("Storage root: " + RootDir.path, shown);
        // No device draws this runtime: the sheet shows at once, without a screenshot.
        Assert.True(sheet.isShown);
        Assert.Empty(sheet.screenshot);
        Assert.Contains("No screenshot", shown);

        sheet.Cancel();
        app.Runtime.Step(1 / 60f);
        Assert.True(sheet.isClosed);
        // The frame after Cancel has closed the sheet, and the static state must agree with the
        // sheet's own.
        Assert.False(BugReportOverlay.IsOpen);
    }

    [Fact]
    public void The_developer_sender_names_the_settings_it_lacks_and_sends_nothing()
    {
        using var server = TestSmtpServer.Start();
        using var app = App(server);
        // Sender, host and user are given, while the developer mailbox and password are left out,
        // so exactly these two must be named.
        AppServices.Settings = new DeploymentSettings { DeveloperMailSender = "dev@example.org", DeveloperMailHost = "127.0.0.1:" + server.Port, DeveloperMailUser = TestSmtpServer.User };

        var sent = new GameObject("Test").AddComponent<Test3442>().Send();

        // The task is already complete on return: the missing settings are found before any
        // waiting on the network.
        Assert.True(sent.IsCompleted);
        var warning = Assert.Single(app.Runtime.Log.Entries, e => e.type == LogType.Warning);
        Assert.Contains("developerMailbox, developerMailPassword", warning.text);
        Assert.Empty(server.Logins);
        // The refusal must also come before a log file is written to the data folder.
        Assert.False(File.Exists(Path.Combine(AppServices.AppInfo.DataFolder, "log.txt")));
    }
}
