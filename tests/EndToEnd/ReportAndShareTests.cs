/*
 * Drives the running app through its window with real clicks and keys, first to mail a bug report
 * and then to save a shared picture. ConfigServer hands the app a JSON document that names the
 * test's own mail server, so the report ends up in smtp.Messages, where its envelope and body can
 * be read. The test runs as one sequence: wait for the editor and the configuration request, send
 * the report, close that sheet, then open the share sheet. Sleeps give the sheets time to appear,
 * while log lines and received mail decide success.
 */
using System.Net;
using System.Text;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>The Report and Share buttons of the editor's top bar, used as a person would.</summary>
public sealed class ReportAndShareTests
{
    // Top bar (1920 × 1080 layout)
    static readonly (int x, int y) Share = EditorUi.At(1226, 38), Report = EditorUi.At(1355, 38);
    // The report sheet: a 1500 × 920 panel in the middle
    static readonly (int x, int y) Description = EditorUi.At(522, 730), Send = EditorUi.At(722, 946), Close = EditorUi.At(550, 946);
    // The share sheet: a 1240 × 700 panel in the middle
    static readonly (int x, int y) SavePicture = EditorUi.At(1376, 330);

    /// <summary>Serves one configuration document over HTTP on 127.0.0.1 and counts the requests.</summary>
    sealed class ConfigServer : IDisposable
    {
        readonly HttpListener listener = new();
        int requests;

        /// <summary>
        /// The listener starts inside the constructor, so the address answers as soon as the object
        /// exists. The prefix covers the whole port, and the same body is returned whatever path or
        /// query is asked for.
        /// </summary>
        public ConfigServer(string json)
        {
            int port = TestSmtpServer.FreePort();
            Address = $"http://127.0.0.1:{port}/config.json?";
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            var body = Encoding.UTF8.GetBytes(json);
            // The loop runs in the background so that the test thread can go on to start the app.
            // Requests are answered one after another.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext c;
                    // Closing the listener in Dispose makes the pending wait throw, and that is
                    // how the loop ends.
                    try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
                    // Counted before the body is written, on another thread than the one that
                    // reads Requests, hence the interlocked increment and the volatile read.
                    Interlocked.Increment(ref requests);
                    c.Response.ContentType = "application/json";
                    await c.Response.OutputStream.WriteAsync(body);
                    c.Response.Close();
                }
            });
        }

        public string Address { get; }
        public int Requests => Volatile.Read(ref requests);
        public void Dispose() => listener.Close();
    }

    [Fact]
    public void A_typed_report_is_mailed_and_a_shared_picture_is_saved_where_the_user_chose()
    {
        using var smtp = TestSmtpServer.Start();
        // The mail server has to be running already, because its port is written into the
        // document.
        using var config = new ConfigServer($"{{\"email\":\"support@example.org\",\"smtp\":\"127.0.0.1\",\"port\":{smtp.Port}}}");
        using var app = AppProcess.Start(Array.Empty<string>(), new Dictionary<string, string>
        {
            ["STAMPWELL_CONFIGURATION_ADDRESS"] = config.Address,
            ["STAMPWELL_MAIL_PASSWORD"] = smtp.Password,
            ["STAMPWELL_MAIL_TRUSTED_CERTIFICATE"] = smtp.Fingerprint,
        });
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1 && l.Contains("first frame drawn")), app.ReadLog());
        // Polls up to 100 times at 100 ms, so about ten seconds at the longest.
        for (int i = 0; i < 100 && config.Requests == 0; i++) Thread.Sleep(100);
        Assert.True(config.Requests > 0, "the app did not fetch its configuration");
        // The counter rises before the answer is sent, so the app gets another second to receive
        // and apply it.
        Thread.Sleep(1000);

        // Report → a description → Send
        app.Click(Report);
        Thread.Sleep(1500);
        app.Click(Description);
        app.Type("Crash on save");
        Thread.Sleep(500);
        using (app.WindowShot("report-sheet")) { }
        app.Click(Send);
        Assert.True(smtp.WaitForMessages(1, TimeSpan.FromSeconds(30)), app.ReadLog());
        var mail = Assert.Single(smtp.Messages);
        Assert.True(mail.overTls);
        Assert.Equal(new[] { "support@example.org" }, mail.envelopeTo);
        Assert.Matches(@"^V\S+ \S+ Crash on save$", mail.message.Subject);
        // Line ends are normalised first because mail bodies may carry CRLF.
        Assert.Contains("<h2>User Description</h2>\nCrash on save\n", mail.message.HtmlBody!.Replace("\r\n", "\n"));
        var shot = Assert.IsType<MimeKit.MimePart>(Assert.Single(mail.message.Attachments));
        Assert.Equal("Screenshot.png", shot.FileName);
        Assert.True(app.WaitForLog("Bug report sent through"), app.ReadLog());
        Thread.Sleep(700);
        using (app.WindowShot("report-sheet-sent")) { }
        app.Click(Close);
        Thread.Sleep(800);

        // Share → Save picture… → the file browser's Save
        app.Click(Share);
        Thread.Sleep(2000);
        using (app.WindowShot("share-sheet")) { }
        app.Click(SavePicture);
        Thread.Sleep(1000);
        app.Key("Return");
        var saved = Path.Combine(app.Home, "Image.png");
        Assert.True(app.WaitForLog("Share result: Shared, selected app: Save picture: " + saved), app.ReadLog());
        using var picture = SKBitmap.Decode(saved);
        Assert.NotNull(picture);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // A corner pixel with alpha 0 shows that the background is saved transparent. The opaque
        // pixels counted next are then the model.
        Assert.Equal(0, picture.GetPixel(2, 2).Alpha);
        Assert.True(EditorUi.CountPixels(picture, new SKRectI(0, 0, 1280, 720), c => c.Alpha == 255) > 2000, "no model is seen on the saved picture");
        Assert.DoesNotContain(smtp.Password, app.ReadLog());
        Assert.False(app.HasExited);
    }
}
