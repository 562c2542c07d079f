using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Stampwell.App;

/// <summary>
/// Sends mail over SMTP: the connection is always upgraded with STARTTLS before the login and the
/// message (a server that does not offer it gets neither), and the server's certificate must pass
/// the system's validation. A deployment may trust one more certificate by its SHA-256 fingerprint
/// (a private relay with a certificate of its own); nothing else is accepted.
/// </summary>
public sealed class MailClient
{
    public MailClient(string host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("No mail server is named.", nameof(host));
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "A mail server port is between 1 and 65535.");
        this.host = host.Trim();
        this.port = port;
    }

    public string host { get; }
    public int port { get; }

    /// <summary>The login; none sends without logging in.</summary>
    public NetworkCredential? credentials { get; set; }

    /// <summary>
    /// SHA-256 fingerprint (hexadecimal, colons and spaces allowed) of a certificate trusted besides
    /// those the system trusts; empty for none.
    /// </summary>
    public string trustedCertificate { get; set; } = "";

    /// <summary>How long one step of the conversation with the server may take.</summary>
    public TimeSpan timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Connects, upgrades to TLS, logs in, sends and disconnects, on the calling thread.</summary>
    public void Send(MimeMessage message, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var client = new SmtpClient { Timeout = (int)Math.Clamp(timeout.TotalMilliseconds, 1, int.MaxValue) };
        var pin = NormalisedFingerprint(trustedCertificate);
        client.ServerCertificateValidationCallback = (_, certificate, _, errors) => Accepts(certificate, errors, pin);
        client.Connect(host, port, SecureSocketOptions.StartTls, cancel);
        if (credentials != null) client.Authenticate(credentials, cancel);
        client.Send(message, cancel);
        client.Disconnect(true, cancel);
    }

    /// <summary>The same as <see cref="Send"/> on a worker thread.</summary>
    public Task SendAsync(MimeMessage message, CancellationToken cancel = default) => Task.Run(() => Send(message, cancel), cancel);

    /// <summary>A certificate the system trusts for this server, or exactly the pinned one.</summary>
    internal static bool Accepts(X509Certificate? certificate, SslPolicyErrors errors, string pin)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (pin.Length == 0 || certificate == null) return false;
        var hash = Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
        return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(hash), System.Text.Encoding.ASCII.GetBytes(pin));
    }

    /// <summary>A fingerprint in upper-case hexadecimal without separators; "" for none.</summary>
    public static string NormalisedFingerprint(string text)
    {
        var hex = new string((text ?? "").Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray()).ToUpperInvariant();
        if (hex.Length == 0) return "";
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit)) throw new FormatException("A trusted certificate is given by its SHA-256 fingerprint: 64 hexadecimal digits.");
        return hex;
    }
}
