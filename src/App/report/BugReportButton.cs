using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MailKit.Security;
using MimeKit;
using Stampwell.Engine;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The editor's bug report button and the report handler of the bug-report overlay: a tap opens
/// the report sheet, and a submitted report goes as an HTML e-mail with the screenshot attached to
/// the support mailbox of the configuration. The login's password is the deployment's own.
/// </summary>
public class BugReportButton : PromoButton, IBugReportHandler
{
    protected override void Start()
    {
        BugReportOverlay.SetHandler(this);
        AddAppInformation();
        GetComponent<Button>()?.onClick.AddListener(OpenReport);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BugReportOverlay.Handler, this)) BugReportOverlay.SetHandler(null);
    }

    void OpenReport()
    {
        try { BugReportOverlay.Show(takeScreenshot: true, description: null, onComplete: null); }
        catch (Exception e) { Debug.LogException(e, "The bug report sheet did not open"); }
    }

    /// <summary>What the app knows of itself for the system information.</summary>
    static void AddAppInformation()
    {
        const string app = "Application";
        BugReportOverlay.AddInformation(app, "Name", () => AppServices.AppInfo.Name);
        BugReportOverlay.AddInformation(app, "Version", () => AppServices.AppInfo.Version);
        BugReportOverlay.AddInformation(app, "Device name", () => AppServices.AppInfo.DeviceName);
        BugReportOverlay.AddInformation(app, "Development mode", () => AppServices.AppInfo.DevelopmentMode);
        BugReportOverlay.AddInformation(app, "Storage root", () => RootDir.path);
        BugReportOverlay.AddInformation(app, "Data folder", () => AppServices.AppInfo.DataFolder);
    }

    /// <summary>Always true: the sheet always offers submission through this handler.</summary>
    public bool IsUsable => true;

    /// <summary>
    /// Builds the body from the report as typed, makes the description the subject ("V", the
    /// version, the device's name and the typed text), puts the message together and starts
    /// sending it in the background; <paramref name="onComplete"/> hears the real outcome on the
    /// main thread. A mailbox that is no address, or a report service that is not set up, raises
    /// an error here and nothing is sent.
    /// </summary>
    public void Submit(BugReport report, Action<BugReportResult>? onComplete, IProgress<float>? progress)
    {
        var body = Report(report);
        var info = AppServices.AppInfo;
        report.description = "V" + info.Version + " " + info.DeviceName + " " + report.description;
        var cfg = config;
        var message = Message(report, body, cfg);
        MailClient client;
        try { client = Client(cfg); }
        catch { message.Dispose(); throw; }
        Runtime.Current.Scheduler.Run(() => Send(client, message, onComplete), null, "Bug report mail");
    }

    static async Task Send(MailClient client, MimeMessage message, Action<BugReportResult>? onComplete)
    {
        BugReportResult result;
        try
        {
            await client.SendAsync(message);
            Debug.Log($"Bug report sent through {client.host}:{client.port}");
            result = BugReportResult.Success;
        }
        catch (Exception e)
        {
            var why = Describe(e);
            Debug.LogWarning("The bug report was not sent: " + why);
            result = BugReportResult.Error(why);
        }
        finally { message.Dispose(); }
        onComplete?.Invoke(result);
    }

    /// <summary>
    /// The message: from the support mailbox (named after the typed e-mail) to itself, the HTML body
    /// and the screenshot; a typed e-mail that is an address is where an answer goes (Reply-To).
    /// </summary>
    static MimeMessage Message(BugReport report, string body, Config cfg)
    {
        var mailbox = SupportMailbox(cfg.email);
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress(report.email ?? "", mailbox));
        message.To.Add(new MailboxAddress("", mailbox));
        if (PlainAddress(report.email) is { } user) message.ReplyTo.Add(new MailboxAddress("", user));
        message.Subject = report.description;
        var builder = new BodyBuilder { HtmlBody = body };
        builder.Attachments.Add("Screenshot.png", report.screenshot ?? Array.Empty<byte>(), new ContentType("image", "png"));
        message.Body = builder.ToMessageBody();
        return message;
    }

    static readonly ParserOptions StrictAddresses = new() { AllowAddressesWithoutDomain = false };

    /// <summary>The configured mailbox as one plain address; anything else cannot receive reports.</summary>
    static string SupportMailbox(string email)
    {
        var text = (email ?? "").Trim();
        if (text.Length == 0) throw new FormatException("No support mailbox is configured.");
        return Address(text) ?? throw new FormatException($"The support mailbox \"{text}\" is not a valid e-mail address.");
    }

    /// <summary>The address of a text that names one mailbox, or none.</summary>
    static string? Address(string text)
    {
        if (!MailboxAddress.TryParse(StrictAddresses, text, out var mailbox)) return null;
        var address = mailbox.Address;
        return address.Contains('@') && !address.StartsWith('@') && !address.EndsWith('@') ? address : null;
    }

    /// <summary>The typed e-mail when it is just one address (no name, list or anything else with it), or none.</summary>
    static string? PlainAddress(string? text)
    {
        text = (text ?? "").Trim();
        return text.Length > 0 && Address(text) is { } address && string.Equals(address, text, StringComparison.OrdinalIgnoreCase) ? address : null;
    }

    /// <summary>The client for the configured server with the deployment's login; without a password the service is not set up.</summary>
    static MailClient Client(Config cfg)
    {
        var settings = AppServices.Settings;
        var host = (cfg.smtp ?? "").Trim();
        if (host.Length == 0) throw new InvalidOperationException("The report service is not set up: no mail server is configured.");
        if (settings.MailPassword.Length == 0) throw new InvalidOperationException("The report service is not set up: no mail password is configured.");
        var user = settings.MailUser.Length > 0 ? settings.MailUser : cfg.emailUser;
        return new MailClient(host, cfg.port)
        {
            credentials = new NetworkCredential(user, settings.MailPassword),
            trustedCertificate = MailClient.NormalisedFingerprint(settings.MailTrustedCertificate),
        };
    }

    /// <summary>What went wrong, in a line the user can act on, with the mail library's own words.</summary>
    static string Describe(Exception e)
    {
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        var said = FirstLine(e.Message);
        return e switch
        {
            SslHandshakeException => "No secure connection to the mail server could be made; its certificate may not be trusted. (" + said + ")",
            NotSupportedException => "The mail server does not offer a secure connection (STARTTLS), so nothing was sent. (" + said + ")",
            AuthenticationException => "The mail server refused the login. (" + said + ")",
            SocketException => "The mail server cannot be reached. (" + said + ")",
            TimeoutException or OperationCanceledException => "The mail server did not answer in time. (" + said + ")",
            _ => said,
        };
    }

    static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        return line.Length > 0 ? line : "unknown error";
    }

    /// <summary>
    /// The HTML body of a report, one fragment a line: the e-mail (when one was typed), the system
    /// information as nested tables, the log with a colour per type, and the description. Every
    /// text from the report is HTML-encoded, so that no log line or description can add markup.
    /// </summary>
    public string Report(BugReport report)
    {
        var html = new StringBuilder();
        void L(string fragment) => html.Append(fragment).Append('\n');
        L("<html>");
        L("<body>");
        if (!string.IsNullOrEmpty(report.email))
        {
            L("<h2>Email</h2>");
            L(Encode(report.email));
        }
        L("<h1>Report</h1>");
        L("<h2>System Information</h2>");
        L("<table>");
        foreach (var (category, entries) in report.systemInformation)
        {
            L("<tr>"); L("<td>"); L(Encode(category)); L("</td>"); L("<td>"); L("<table>");
            foreach (var (key, value) in entries)
            {
                L("<tr>"); L("<td>"); L(Encode(key)); L("</td>"); L("<td>"); L(Encode(ValueText(value))); L("</td>"); L("</tr>");
            }
            L("</table>"); L("</td>"); L("</tr>");
        }
        L("</table>");
        L("<h2>Console Log</h2>");
        L("<table>");
        foreach (var entry in report.logs)
        {
            L("<tr>"); L("<td>"); L(ColourTag(entry.type)); L(Encode(entry.text)); L("</font>"); L("</td>");
            L("<td>"); L("<font color=\"blue\">"); L(Encode(entry.stackTrace)); L("</font>"); L("</td>");
            L("<td>"); L("<font color=\"blue\">"); L(entry.count.ToString(CultureInfo.InvariantCulture)); L("</font>"); L("</td>"); L("</tr>");
        }
        L("</table>");
        L("<h2>User Description</h2>");
        L(Encode(report.description));
        L("</body>");
        L("</html>");
        return html.ToString();
    }

    static string ColourTag(LogType type) => type switch
    {
        LogType.Error => "<font color=\"red\">",
        LogType.Warning => "<font color=\"yellow\">",
        _ => "<font color=\"black\">",
    };

    /// <summary>A value's text form; an absent value is an empty text.</summary>
    static string ValueText(object? value) => value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");
}
