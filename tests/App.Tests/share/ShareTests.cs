/*
 * Drives the share button, the share sheet, the bug report sheet and the developer mail sender,
 * and checks what ends up in files, on the clipboard, in the log and at a test mail server. A
 * share test places a main camera and a Model, calls Share, then reads CacheFile back through
 * Decode and At. The mail tests instead start a server and set AppServices.Settings before
 * anything is sent. Frames advance only when a test steps the runtime, so the steps between
 * actions and assertions matter. ShareSheet.Current, AppServices and vm.config are static state
 * which the app code and the tests both use.
 */
using System.Diagnostics;
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests;

/// <summary>The share button and the desktop share sheet, drawn on the shared real graphics device.</summary>
public sealed class ShareTests
{
    /// <summary>A flat unlit square of a colour 5 units in front of the main camera, covering the middle of the view.</summary>
    static Material Model(Color colour)
    {
        // Two triangles share the diagonal from corner 0 to corner 2 and make a square 2 units
        // wide around the object's own origin.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var go = new GameObject("Model");
        // The picture checks need the square to cover the centre pixel and to leave the pixel at
        // (5, 5) free, so a change of its size or place must keep both true.
        go.transform.position = new Vector3(0, 0, 5);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Unlit, so the colour reaches the picture unshaded and can be compared exactly: 0.9, 0.2
        // and 0.1 times 255 give 229.5, 51 and 25.5, expected as 230, 51 and 26.
        var mat = new Material { color = colour, unlit = true, doubleSided = true };
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        // Handed back so that a test can recolour the square between two shares.
        return mat;
    }

    static ShareSheet Share()
    {
        // The sheet is picked up from the static Current, so a share that opens none fails here
        // with a clear message and not later on a null.
        new GameObject("Share").AddComponent<ShareButton>().Share();
        return ShareSheet.Current ?? throw new InvalidOperationException("No share sheet opened.");
    }

    /// <summary>
    /// Worked out at each use, so it follows the cache folder that AppServices.AppInfo names at
    /// that moment.
    /// </summary>
    static string CacheFile => Path.Combine(AppServices.AppInfo.CacheFolder, "Image.png");

    static Color32[] Decode(byte[] png, out int w, out int h) => ImageCodec.Decode(png, out w, out h);

    /// <summary>The pixel at (x, y) from the top-left of a decoded picture.</summary>
    static Color32 At(Color32[] px, int w, int x, int y) => px[y * w + x];

    static byte[] ClipboardPng()
    {
        // Output can be redirected only when the process is started without the shell.
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-o" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        // Standard output is drained before the wait; a picture larger than the pipe's buffer
        // would otherwise keep xclip from ending.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        // ExitCode may be read only after the process has ended, so the wait comes first.
        Assert.True(p.WaitForExit(10_000), "xclip did not end");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return bytes.ToArray();
    }

    /// <summary>
    /// The four cases share one set-up and one set of picture checks, then end the sheet in
    /// different ways; each sets the text that the log must hold after "Share result: ".
    /// </summary>
    [Theory]
    [InlineData("save")]
    [InlineData("copy")]
    [InlineData("folder")]
    [InlineData("cancel")]
    public void The_sheet_shows_the_view_with_a_transparent_background_and_logs_how_the_share_ended(string target) => SaveGpu.Run(app =>
    {
        LibraryScene.MainCamera();
        Model(new Color(0.9f, 0.2f, 0.1f, 1));
        var opened = new List<string>();
        // Recording the path in a list keeps the folder case from opening a real file manager.
        AppServices.FolderOpener = opened.Add;

        var sheet = Share();
        app.Runtime.Step(1 / 60f);

        Assert.Equal(("Share Skin", "Created By Quillmark"), (sheet.subject, sheet.text));
        Assert.Equal(new[] { 1, 2, 4 }, sheet.sizes);
        Assert.Contains("640 × 480 pixels", sheet.shownTexts);
        var pic = sheet.picture;
        Assert.Equal((640, 480), (pic.width, pic.height));
        // Only the alpha is compared on the texture; the PNG read back below must have zero in all
        // four channels.
        Assert.Equal(0, ((Color32)pic.GetPixel(5, 5)).a);
        Assert.Equal(new Color32(230, 51, 26, 255), (Color32)pic.GetPixel(320, 240));
        Assert.Equal(CacheFile, sheet.filePath);
        // Kept as raw bytes too, because the copy case compares the clipboard with them exactly.
        var cached = File.ReadAllBytes(CacheFile);
        var px = Decode(cached, out var w, out var h);
        Assert.Equal((640, 480), (w, h));
        Assert.Equal(new Color32(0, 0, 0, 0), At(px, w, 5, 5));
        Assert.Equal(new Color32(230, 51, 26, 255), At(px, w, 320, 240));

        string expected;
        switch (target)
        {
            case "save":
                sheet.SavePicture();
                var dialog = FileDialog.Window!;
                Assert.Equal("Image.png", dialog.fileName);
                Assert.Equal(".png", Assert.Single(dialog.activeFilter.extensions));
                var folder = Directory.CreateDirectory(Path.Combine(app.Folder, "pictures")).FullName;
                dialog.Open(folder);
                // Typed without an extension; the file is expected as "my skin.png", so the dialog
                // or the sheet has to add it.
                dialog.fileName = "my skin";
                dialog.Confirm();
                var saved = Path.Combine(folder, "my skin.png");
                var spx = Decode(File.ReadAllBytes(saved), out var sw, out _);
                Assert.Equal(new Color32(0, 0, 0, 0), At(spx, sw, 5, 5));
                Assert.Equal(255, At(spx, sw, 320, 240).a);
                expected = "Shared, selected app: Save picture: " + saved;
                break;
            case "copy":
                sheet.CopyPicture();
                Assert.Equal(cached, ClipboardPng());
                expected = "Shared, selected app: Copy picture: xclip";
                break;
            case "folder":
                sheet.OpenFolder();
                Assert.Equal(new[] { AppServices.AppInfo.CacheFolder }, opened);
                expected = "Shared, selected app: Open folder: " + AppServices.AppInfo.CacheFolder;
                break;
            default:
                sheet.Cancel();
                // A cancelled share names no app, and the space at the end belongs to the text
                // because the log entry is compared whole.
                expected = "NotShared, selected app: ";
                break;
        }
        // One more frame runs before the sheet is checked for having closed.
        app.Runtime.Step(1 / 60f);

        Assert.True(sheet.isClosed);
        Assert.Null(ShareSheet.Current);
        Assert.Contains(app.Runtime.Log.Entries, e => e.text == "Share result: " + expected);
        // Closing the sheet must also destroy the picture it showed, or each share would leave a
        // texture behind.
        Assert.False(EngineObject.Exists(pic));
    });

    [Fact]
    public void Sharing_again_replaces_Image_png_and_a_bigger_size_renders_the_view_again_into_it() => SaveGpu.Run(app =>
    {
        LibraryScene.MainCamera();
        var model = Model(Color.red);
        // The first share leaves a red Image.png in the cache, so the blue pixel and the single
        // file found below prove that the second one overwrote it.
        Share().Cancel();
        app.Runtime.Step(1 / 60f);
        model.color = Color.blue;

        var sheet = Share();
        var px = Decode(File.ReadAllBytes(CacheFile), out var w, out _);
        Assert.Equal(new Color32(0, 0, 255, 255), At(px, w, 320, 240));
        Assert.Single(Directory.GetFiles(AppServices.AppInfo.CacheFolder));

        foreach (var size in new[] { 2, 4 })
        {
            // No frame is stepped after this call: the picture and the file must both have the new
            // size when it returns, 1280 × 960 for 2 and 2560 × 1920 for 4.
            sheet.ChooseSize(size);
            Assert.Equal(size, sheet.size);
            Assert.Equal((640 * size, 480 * size), (sheet.picture.width, sheet.picture.height));
            var big = Decode(File.ReadAllBytes(CacheFile), out var bw, out var bh);
            Assert.Equal((640 * size, 480 * size), (bw, bh));
            Assert.Equal(new Color32(0, 0, 0, 0), At(big, bw, 5, 5));
            Assert.Equal(new Color32(0, 0, 255, 255), At(big, bw, bw / 2, bh / 2));
        }
        sheet.Cancel();
    });

    [Fact]
    public void Without_a_main_camera_nothing_is_shared()
    {
        using var app = new AppSandbox();
        // The exception has to come before any side effect, so neither a sheet nor a cache file
        // may exist afterwards.
        Assert.Throws<ArgumentNullException>(() => new GameObject("Share").AddComponent<ShareButton>().Share());
        Assert.Null(ShareSheet.Current);
        Assert.False(File.Exists(CacheFile));
    }

    [Fact]
    public void The_report_sheet_shows_once_the_screen_is_captured_and_the_mail_carries_that_screenshot() => SaveGpu.Run(app =>
    {
        using var server = TestSmtpServer.Start();
        // The server's own password and certificate fingerprint go into the settings so that the
        // mail code can log in to it and accept its certificate.
        AppServices.Settings = new DeploymentSettings { MailPassword = server.Password, MailTrustedCertificate = server.Fingerprint };
        vm.config = new Config { email = "support@example.org", smtp = server.Host, port = server.Port };
        var ui = Stampwell.Engine.UI.UIFactory.Canvas("Editor UI");
        Stampwell.Engine.UI.UIFactory.Image(ui.transform, "Backdrop", new Color(0.2f, 0.6f, 0.3f, 1));
        new GameObject("Bug Report").AddComponent<BugReportButton>();
        app.Runtime.Step(1 / 60f);

        var sheet = BugReportOverlay.Show();
        // The sheet stays hidden until the screen has been read, otherwise it would appear in its
        // own screenshot. The loop allows five frames for the bytes to arrive.
        Assert.False(sheet.isShown);
        for (int i = 0; i < 5 && sheet.screenshot.Length == 0; i++) app.Runtime.Step(1 / 60f);

        Assert.True(sheet.isShown);
        var device = Stampwell.Engine.Rendering.RenderSystem.Of(app.Runtime).device;
        var px = Decode(sheet.screenshot, out var w, out var h);
        Assert.Equal((device.ScreenWidth, device.ScreenHeight), (w, h));
        // The screen as it was: the green backdrop, not the sheet's dimmed panel.
        Assert.Equal(new Color32(51, 153, 76, 255), At(px, w, 4, 4));
        Assert.Contains(device.RendererName, sheet.systemInformation["Graphics"]["Renderer"] as string ?? "(none)");

        sheet.Send();
        // Sending goes on in real time while frames are stepped, so the limit is 30 seconds of
        // wall clock and not a number of frames; the short sleep leaves time for the mail
        // exchange.
        for (var until = DateTime.UtcNow.AddSeconds(30); sheet.isSending && DateTime.UtcNow < until;) { app.Runtime.Step(1 / 60f); Thread.Sleep(5); }

        Assert.True(sheet.lastResult?.success, sheet.status);
        // The nested calls require exactly one message with exactly one attachment.
        var shot = Assert.IsType<MimeKit.MimePart>(Assert.Single(Assert.Single(server.Messages).message.Attachments));
        using var bytes = new MemoryStream();
        shot.Content!.DecodeTo(bytes);
        Assert.Equal(sheet.screenshot, bytes.ToArray());
        sheet.Cancel();
    });

    [Fact]
    public void The_developer_sender_mails_the_screen_and_the_log_file() => SaveGpu.Run(app =>
    {
        using var server = TestSmtpServer.Start();
        AppServices.Settings = DeveloperMail.Settings(server);
        var sent = new GameObject("Test").AddComponent<Test3442>().Send();
        // Sending has at most ten frames to complete; a task still unfinished then fails the next
        // assertion.
        for (int i = 0; i < 10 && !sent.IsCompleted; i++) app.Runtime.Step(1 / 60f);

        Assert.True(sent.IsCompleted);
        var got = Assert.Single(server.Messages).message;
        var from = Assert.IsType<MimeKit.MailboxAddress>(Assert.Single(got.From));
        Assert.Equal(("dev@example.org", "Stampwell Dev"), (from.Address, from.Name));
        Assert.Equal("qa@example.org", Assert.IsType<MimeKit.MailboxAddress>(Assert.Single(got.To)).Address);
        Assert.Equal("Screenshot and Log", got.Subject);
        // Trimmed, so a line break at the end of the mail's text does not matter.
        Assert.Equal("Here's a screenshot and log from the game.", got.TextBody!.Trim());
        // The order counts as well: the screenshot comes first, then the log.
        Assert.Equal(new[] { "screenshot.png", "log.txt" }, got.Attachments.Select(a => ((MimeKit.MimePart)a).FileName));
        Assert.Equal("log", File.ReadAllText(Path.Combine(AppServices.AppInfo.DataFolder, "log.txt")));
        Decode(File.ReadAllBytes(Path.Combine(AppServices.AppInfo.DataFolder, "screenshot.png")), out var w, out _);
        Assert.True(w > 0);
        Assert.Contains(app.Runtime.Log.Entries, e => e.text == "The developer test mail was sent.");
    });
}
