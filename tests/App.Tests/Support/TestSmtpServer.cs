using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Storage;
using SmtpServerResponse = SmtpServer.Protocol.SmtpResponse;

namespace Stampwell.Tests;

/// <summary>
/// A real SMTP server on 127.0.0.1 for one test: STARTTLS with a self-signed certificate made for
/// the test (or no STARTTLS at all), a login that must match, and every message it accepted, with
/// the commands that arrived before the connection was secure.
/// </summary>
public sealed class TestSmtpServer : IDisposable
{
    /// <summary>A message as it arrived: the envelope and the parsed message.</summary>
    public sealed record Received(string envelopeFrom, IReadOnlyList<string> envelopeTo, MimeMessage message, bool overTls);

    readonly SmtpServer.SmtpServer server;
    readonly CancellationTokenSource stop = new();
    readonly Task running;
    readonly List<Received> messages = new();
    readonly List<string> inTheClear = new();
    readonly List<string> logins = new();

    public const string User = "apikey";

    TestSmtpServer(int port, X509Certificate2? certificate, string password)
    {
        Port = port;
        Certificate = certificate;
        Password = password;
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(b =>
            {
                b.Endpoint(new IPEndPoint(IPAddress.Loopback, port)).AuthenticationRequired(true);
                // Without a certificate the server offers no STARTTLS and would take a login in the clear.
                if (certificate != null) b.Certificate(certificate).AllowUnsecureAuthentication(false).SupportedSslProtocols(SslProtocols.Tls12 | SslProtocols.Tls13);
                else b.AllowUnsecureAuthentication(true);
            })
            .Build();
        var services = new ServiceProvider();
        services.Add(new Store(this));
        services.Add(new DelegatingUserAuthenticator((user, pass) =>
        {
            lock (logins) logins.Add(user);
            return user == User && pass == password;
        }));
        server = new SmtpServer.SmtpServer(options, services);
        server.SessionCreated += (_, e) => e.Context.CommandExecuting += (_, c) =>
        {
            if (!c.Context.Pipe.IsSecure && c.Command.Name is not ("EHLO" or "HELO" or "STARTTLS" or "QUIT" or "NOOP" or "RSET"))
                lock (inTheClear) inTheClear.Add(c.Command.Name);
        };
        running = server.StartAsync(stop.Token);
        WaitUntilListening();
    }

    /// <summary>Starts a server with STARTTLS (a new certificate unless one is given), or without it.</summary>
    public static TestSmtpServer Start(bool startTls = true, X509Certificate2? certificate = null, string password = "relay-secret-1")
        => new(FreePort(), startTls ? certificate ?? MakeCertificate() : null, password);

    public int Port { get; }
    public string Host => "127.0.0.1";
    public X509Certificate2? Certificate { get; }
    public string Password { get; }

    /// <summary>The SHA-256 fingerprint of the server's certificate, in hexadecimal.</summary>
    public string Fingerprint => Certificate == null ? "" : Convert.ToHexString(SHA256.HashData(Certificate.RawData));

    public IReadOnlyList<Received> Messages { get { lock (messages) return messages.ToArray(); } }

    /// <summary>Commands (other than greeting, STARTTLS and leaving) that came before the connection was secure.</summary>
    public IReadOnlyList<string> CommandsInTheClear { get { lock (inTheClear) return inTheClear.ToArray(); } }

    /// <summary>User names of the logins tried.</summary>
    public IReadOnlyList<string> Logins { get { lock (logins) return logins.ToArray(); } }

    /// <summary>Waits until at least <paramref name="count"/> messages arrived.</summary>
    public bool WaitForMessages(int count = 1, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (DateTime.UtcNow < until)
        {
            if (Messages.Count >= count) return true;
            Thread.Sleep(20);
        }
        return Messages.Count >= count;
    }

    /// <summary>A self-signed certificate for "localhost" and 127.0.0.1, with its private key.</summary>
    public static X509Certificate2 MakeCertificate(string name = "localhost")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(name);
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // A certificate whose key lives only in memory cannot serve TLS on every platform: go through PKCS #12.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on (free now; a closed port for "unreachable").</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    void WaitUntilListening()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (running.IsFaulted) throw running.Exception!;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new TimeoutException($"The test SMTP server did not listen on {Port}.");
    }

    sealed class Store : MessageStore
    {
        readonly TestSmtpServer owner;
        public Store(TestSmtpServer owner) => this.owner = owner;

        public override Task<SmtpServerResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            var message = MimeMessage.Load(stream, cancellationToken);
            var to = transaction.To.Select(m => m.User + "@" + m.Host).ToList();
            lock (owner.messages) owner.messages.Add(new Received(transaction.From.User + "@" + transaction.From.Host, to, message, context.Pipe.IsSecure));
            return Task.FromResult(SmtpServerResponse.Ok);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { server.ShutdownTask.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { running.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Certificate?.Dispose();
        stop.Dispose();
    }
}
