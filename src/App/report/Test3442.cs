using MimeKit;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Developer test: mails a capture of the screen and a small log file from the developer sender
/// of the deployment settings to its mailbox. Its sender, display name, mailbox, host and login
/// are settings with no built-in value; with one of them missing it says which and sends nothing.
/// In development mode <see cref="DeveloperMailKey"/> sends it (Ctrl+Shift+M in the editor).
/// </summary>
public class Test3442 : vm
{
    /// <summary>The mail port used when the host setting names none ("host" or "host:port").</summary>
    public const int DefaultPort = 587;

    /// <summary>
    /// Writes the screen at the end of this frame to the data folder as "screenshot.png" and the
    /// text "log" as "log.txt", then mails both, waiting for the server (the routine this starts
    /// ends when the mail is sent or refused).
    /// </summary>
    public Task Send()
    {
        var s = AppServices.Settings;
        var missing = new (string name, string value)[]
        {
            ("developerMailSender", s.DeveloperMailSender), ("developerMailbox", s.DeveloperMailbox), ("developerMailHost", s.DeveloperMailHost),
            ("developerMailUser", s.DeveloperMailUser), ("developerMailPassword", s.DeveloperMailPassword),
        }.Where(x => x.value.Trim().Length == 0).Select(x => x.name).ToList();
        if (missing.Count > 0)
        {
            Debug.LogWarning("The developer test mail is not sent: these settings are not set: " + string.Join(", ", missing) + ".");
            return Task.CompletedTask;
        }
        if (!MailboxAddress.TryParse(s.DeveloperMailSender.Trim(), out var sender) || !MailboxAddress.TryParse(s.DeveloperMailbox.Trim(), out var mailbox))
        {
            Debug.LogWarning("The developer test mail is not sent: the sender or the mailbox is not a valid e-mail address.");
            return Task.CompletedTask;
        }
        return Runtime.Current.Scheduler.Run(() => CaptureAndSend(new MailboxAddress(s.DeveloperMailSenderName, sender.Address), mailbox), null, "Developer test mail");
    }

    static async Task CaptureAndSend(MailboxAddress from, MailboxAddress to)
    {
        var s = AppServices.Settings;
        var folder = AppServices.AppInfo.DataFolder;
        Directory.CreateDirectory(folder);
        var shot = await ScreenCapture.CaptureScreenshotAsTextureAsync();
        var screenshot = folder + "/screenshot.png";
        var log = folder + "/log.txt";
        try { File.WriteAllBytes(screenshot, ImageCodec.EncodePng(shot)); }
        finally { EngineObject.DestroyImmediate(shot); }
        File.WriteAllText(log, "log");

        using var message = new MimeMessage();
        message.From.Add(from);
        message.To.Add(to);
        message.Subject = "Screenshot and Log";
        var body = new BodyBuilder { TextBody = "Here's a screenshot and log from the game." };
        body.Attachments.Add(screenshot);
        body.Attachments.Add(log);
        message.Body = body.ToMessageBody();
        var (host, port) = HostAndPort(s.DeveloperMailHost.Trim());
        var client = new MailClient(host, port)
        {
            credentials = new System.Net.NetworkCredential(s.DeveloperMailUser, s.DeveloperMailPassword),
            trustedCertificate = s.MailTrustedCertificate,
        };
        try
        {
            client.Send(message);
            Debug.Log("The developer test mail was sent.");
        }
        catch (Exception e)
        {
            Debug.LogWarning("The developer test mail was not sent: " + e.Message);
        }
    }

    static (string host, int port) HostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], out var port)) return (text[..colon], port);
        return (text, DefaultPort);
    }
}
