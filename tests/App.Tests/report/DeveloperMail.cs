using Stampwell.App.Tests.Support;

namespace Stampwell.App.Tests;

/// <summary>The developer test mail's settings, pointing at a test's mail server.</summary>
public static class DeveloperMail
{
    public static DeploymentSettings Settings(TestSmtpServer server) => new()
    {
        DeveloperMailSender = "dev@example.org", DeveloperMailSenderName = "Stampwell Dev", DeveloperMailbox = "qa@example.org",
        DeveloperMailHost = "127.0.0.1:" + server.Port, DeveloperMailUser = TestSmtpServer.User, DeveloperMailPassword = server.Password,
        MailTrustedCertificate = server.Fingerprint,
    };
}
