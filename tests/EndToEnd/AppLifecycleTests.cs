/*
 * Runs the built app as a separate process through AppProcess, drives it with xdotool input and
 * signals, and judges it by its window, exit status and log. WaitForWindow has to come before any
 * pointer move or window close, since it stores the window id those calls use. The quit tests then
 * wait for a log line proving the app is ready, ask it to end and check status and log. BareBall
 * builds the slow model for the quit during preparation, and Count supplies the baselines for the
 * pause test. Each run has its own process and display, so no state passes between tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>The app starts, shows its window, pauses when it loses focus and ends cleanly.</summary>
public sealed class AppLifecycleTests
{
    static readonly TimeSpan Exit = AppProcess.ExitGuard;

    [Theory]
    [InlineData("sigterm")]
    [InlineData("ctrl+q")]
    [InlineData("ctrl+q within one slow frame")]
    [InlineData("window close")]
    public void Ends_with_status_zero_after_the_pause_call(string how)
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        // Keys reach the app once its window has the keyboard and its frame loop runs.
        Assert.True(app.WaitForLog(l => l.Contains("first frame drawn") && l.Contains("window has focus")), app.ReadLog() + app.Output);
        app.MoveTo(400, 300);
        Thread.Sleep(200);

        switch (how)
        {
            case "sigterm": app.Terminate(); break;
            case "ctrl+q": app.Key("ctrl+q"); break;
            case "ctrl+q within one slow frame":
                // Ctrl is seen held; then, while the app is held still in the middle of a frame,
                // Q goes down and both keys come up again before the next frame reads the keyboard.
                app.Xdo("keydown", "ctrl");
                // Ctrl must stay down long enough for a frame to poll it before the process is
                // stopped; otherwise the app would first see it among the queued events.
                Thread.Sleep(AppProcess.HoldMilliseconds);
                app.Suspend();
                // The finally matters: a process left stopped cannot act on the SIGTERM that
                // Dispose sends, so a failing xdotool call would cost the whole exit guard before
                // the kill.
                try
                {
                    app.Xdo("keydown", "q");
                    app.Xdo("keyup", "ctrl");
                    app.Xdo("keyup", "q");
                }
                finally { app.Resume(); }
                break;
            case "window close": app.CloseWindow(); break;
        }

        var status = app.WaitForExit(Exit);
        // A null status means the process still ran when the guard expired, reported apart from a
        // wrong exit code.
        Assert.True(status != null, $"the app did not end after {how}:\n{app.Output}");
        Assert.Equal(0, status);
        var lines = app.ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int lastPause = Array.FindLastIndex(lines, l => l.Contains("paused: true"));
        int ended = Array.FindLastIndex(lines, l => l.Contains("Stampwell ended"));
        // FindLastIndex gives -1 for a missing line, so both lines are required: with the pause at
        // 7 and no end line, 7 < -1 fails.
        Assert.True(lastPause >= 0 && lastPause < ended, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    [Fact]
    public void Shows_a_resizable_window_and_pauses_while_it_is_hidden()
    {
        using var app = AppProcess.Start();
        var window = app.WaitForWindow();
        var geometry = app.Xdo("getwindowgeometry", window.ToString());
        Assert.Contains("1280x720", geometry);
        app.MoveTo(400, 300);
        Assert.True(app.WaitForLog("starting"), app.Output);
        // Leaves time for a wrong pause line to reach the log before its absence is checked.
        Thread.Sleep(1000);
        // Starting is no trip to the background.
        Assert.DoesNotContain("paused:", app.ReadLog());

        var shot = app.Screenshot("started");
        using (var bmp = SKBitmap.Decode(shot))
        {
            // The screenshot covers the root window, so its size is that of the default X screen,
            // not of the app's window.
            Assert.Equal(1600, bmp.Width);
            Assert.Equal(1000, bmp.Height);
        }

        Thread.Sleep(500);
        // Baselines taken before the window is hidden: the waits below ask for exactly one more
        // line of each kind, whatever was logged earlier.
        int paused = Count(app.ReadLog(), "paused: true"), resumed = Count(app.ReadLog(), "paused: false");
        app.Xdo("windowunmap", window.ToString());
        Assert.True(app.WaitForLog(l => Count(l, "paused: true") == paused + 1), app.ReadLog());
        app.Xdo("windowmap", window.ToString());
        app.Xdo("windowfocus", window.ToString());
        Assert.True(app.WaitForLog(l => Count(l, "paused: false") == resumed + 1), app.ReadLog());

        app.Xdo("windowsize", window.ToString(), "900", "600");
        Assert.True(app.WaitForLog("window size: 900x600"), app.ReadLog());

        app.Terminate();
        Assert.Equal(0, app.WaitForExit(Exit));
    }

    /// <summary>
    /// A GLB of a ball of <paramref name="rings"/> × <paramref name="segments"/> quads without texture
    /// coordinates: making them for it takes the app seconds.
    /// </summary>
    static byte[] BareBall(int rings, int segments)
    {
        // Holds (rings + 1) × (segments + 1) vertices, because the seam column and the poles are
        // repeated. 400 × 800 gives 401 × 801 = 321,201, too many for 16-bit indices.
        var pos = new List<Vector3>();
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= segments; j++)
            {
                // v runs from pole to pole and u once around, on a radius of 1; the accessor's min
                // and max in the JSON rely on that radius.
                float v = MathF.PI * i / rings, u = 2 * MathF.PI * j / segments;
                pos.Add(new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u)));
            }
        var idx = new List<uint>();
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // A row is segments + 1 vertices long. With 800 segments, i = 1 and j = 2 give a =
                // 803, b = 804, c = 1604 and d = 1605; the two triangles share the edge b–c.
                uint a = (uint)(i * (segments + 1) + j), b = a + 1, c = a + (uint)segments + 1, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        var posBytes = MemoryMarshal.AsBytes(pos.ToArray().AsSpan()).ToArray();
        var idxBytes = MemoryMarshal.AsBytes(idx.ToArray().AsSpan()).ToArray();
        // With two dollar signs only double braces interpolate, so JSON's single braces stay
        // literal. Indices start right after the positions, at a multiple of 12 and so 4-byte
        // aligned.
        var json = Encoding.UTF8.GetBytes($$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"name":"Ball","nodes":[0]}],"nodes":[{"name":"Ball","mesh":0}],
             "meshes":[{"name":"Ball","primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":{{posBytes.Length + idxBytes.Length}}}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":{{posBytes.Length}}},{"buffer":0,"byteOffset":{{posBytes.Length}},"byteLength":{{idxBytes.Length}}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":{{pos.Count}},"type":"VEC3","min":[-1,-1,-1],"max":[1,1,1]},
                          {"bufferView":1,"componentType":5125,"count":{{idx.Count}},"type":"SCALAR"}]}
            """);
        // Rounds the JSON length up to a multiple of 4, as GLB chunks require: 701 becomes 704,
        // 704 stays. The binary part consists of 4-byte values and needs no padding.
        int jsonLength = (json.Length + 3) & ~3, binLength = posBytes.Length + idxBytes.Length;
        // A 12-byte file header, then two chunks, each with 8 bytes of length and type before its
        // data.
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        // Pads with spaces, which JSON permits after its last brace; the zero bytes of a new array
        // would not be valid there.
        for (int i = 20 + json.Length; i < 20 + jsonLength; i++) glb[i] = (byte)' ';
        int at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
        posBytes.CopyTo(glb, at + 8);
        idxBytes.CopyTo(glb, at + 8 + posBytes.Length);
        return glb;
    }

    [Theory]
    [InlineData("sigterm")]
    [InlineData("ctrl+q")]
    public void A_quit_while_a_model_is_being_prepared_for_painting_ends_the_app(string how)
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-ball").FullName;
        try
        {
            var path = Path.Combine(folder, "Ball.glb");
            File.WriteAllBytes(path, BareBall(400, 800));
            // Disposed on leaving the try block, so the process has ended before the finally
            // deletes the folder its model came from.
            using var app = AppProcess.Start(path);
            app.WaitForWindow();
            // Keys reach the app once its window has the keyboard.
            Assert.True(app.WaitForLog(l => l.Contains("window has focus") && l.Contains("Preparing Ball for painting"), TimeSpan.FromSeconds(120)), app.ReadLog() + app.Output);
            if (how == "sigterm") app.Terminate();
            else
            {
                app.MoveTo(400, 300);
                app.Key("ctrl+q");
            }
            var status = app.WaitForExit(Exit);
            Assert.True(status != null, $"the app did not end after {how} while it prepared the model:\n{app.ReadLog()}");
            Assert.Equal(0, status);
            var log = app.ReadLog();
            // It ended before the preparation did.
            Assert.DoesNotContain("made texture coordinates for Ball", log);
            Assert.Contains("Stampwell ended", log);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static int Count(string text, string what)
    {
        int n = 0;
        // Ordinal search compares exact characters, independent of culture. Each search resumes
        // one character after the last hit, so overlapping matches would count too.
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
