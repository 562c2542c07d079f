/*
 * Drives the real app through clicks and checks the outcome in its log, in window shots and in the
 * files of its library folder. One test walks from a first start through an optional quick save to
 * an optional autosave and a second start on the same folder; the other checks that a saved record
 * takes exactly one cell of the library window. Both go through QuickSave, which in turn uses
 * AssertSavedLayout, the check that the autosave shares. The object name read from the log ties
 * the steps together, since a save names its glTF file after it. Steps wait on log lines or files
 * where there are any, and on fixed pauses where only the picture changes.
 */
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The library road as a person walks it: a first start, the library window, opening an entry,
/// a quick save, the window sent away (autosave), a quit and a second start that reopens the
/// autosave.
/// </summary>
public sealed class LibraryRoadTests
{
    static readonly TimeSpan Exit = AppProcess.ExitGuard;


    /// <summary>
    /// The rows cover a save alone, an autosave alone and both in turn on an opened document, then
    /// both on the built-in model, where null means that no document is opened.
    /// </summary>
    [Theory]
    [InlineData("greenman.glb", true, false)]
    [InlineData("greenman.glb", false, true)]
    [InlineData("greenman.glb", true, true)]
    [InlineData(null, true, true)]
    public void Opens_saves_autosaves_and_reopens_the_autosave(string? sharedModel, bool quickSave, bool autosaveAndRestart)
    {
        string? source = sharedModel == null ? null : SharedModels.Require(sharedModel);

        string folder;
        string savedObject;
        using (var app = AppProcess.Start())
        {
            // The second start below runs on this same folder, so it has to outlive this using
            // block when a restart follows.
            app.KeepFolder = autosaveAndRestart;
            folder = app.Folder;
            app.WaitForWindow();
            app.MoveTo(640, 360);
            // The first run copies the packaged models and opens the default one, turned to its viewing angle.
            Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
            foreach (var m in new[] { "Mannequin.glb", "Robot.glb", "Fox.glb", "Knight.glb", "Dragon.glb", "Penguin.glb" })
                Assert.True(File.Exists(app.LibraryFolder + m), m);
            // The pause comes before the first click because a click made during the screen's
            // fade-in can be lost.
            Thread.Sleep(1500);

            // The library: the built-in entry only, since no record exists before the first save.
            app.Click(EditorUi.Library);
            Thread.Sleep(800);
            using (var shot = app.WindowShot("library-first-run"))
            {
                Assert.True(EntryDrawn(shot, 0), "the built-in entry is not drawn");
                Assert.False(EntryDrawn(shot, 1), "an entry is listed although no record exists");
            }
            // The log already holds the line of the model shown at the start, so the wait is for a
            // count above this one; waiting for any such line would succeed at once.
            int before = EditorUi.CountShown(app.ReadLog());
            app.Click(EditorUi.LibraryEntry(0));
            Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > before), app.ReadLog());
            var opened = EditorUi.LastShown(app.ReadLog());
            Assert.Equal(app.LibraryFolder + "Mannequin.glb", opened.Groups["file"].Value);
            Assert.Equal("230", opened.Groups["y"].Value);
            app.WindowShot("library-entry-opened");

            if (source != null)
            {
                File.Copy(source, Path.Combine(app.DocumentsFolder, Path.GetFileName(source)));
                var m = app.OpenFromDocuments(Path.GetFileName(source));
                Assert.True(m.Success, app.ReadLog());
                Assert.Equal("230", m.Groups["y"].Value);
            }
            var current = EditorUi.LastShown(app.ReadLog());
            // The name comes from the log and not from the file name, because the saved .gltf is
            // called after the shown object.
            savedObject = current.Groups["name"].Value;
            // An opened document keeps its extension in the record's name, while the built-in
            // model goes without one.
            var modelName = source != null ? Path.GetFileName(source) : "Mannequin";

            // Quick save: the record is named after the model and the time on the 12-hour clock.
            if (quickSave) QuickSave(app, modelName, savedObject);
            if (!autosaveAndRestart) return;

            // Sent away (after the first five seconds): the autosave appears.
            app.Xdo("windowunmap", app.Window.ToString());
            var autosave = app.LibraryFolder + "autosave";
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !File.Exists(autosave + ".json")) Thread.Sleep(100);
            // The loop ends as soon as the record exists, which may be before its icon and model
            // folder are complete, and the layout check reads those too.
            Thread.Sleep(500);
            Assert.True(File.Exists(autosave + ".json"), app.ReadLog());
            AssertSavedLayout(autosave, savedObject);
            app.Xdo("windowmap", app.Window.ToString());

            app.Terminate();
            Assert.Equal(0, app.WaitForExit(Exit));
            // Read after the exit, so that errors logged while shutting down count as well.
            AssertNoErrors(app.ReadLog());
        }

        // The second start reopens the autosave.
        using (var again = AppProcess.Start(Array.Empty<string>(), null, folder))
        {
            again.WaitForWindow();
            again.MoveTo(640, 360);
            // The folder's log still holds the first start's lines, which would satisfy the wait
            // at once, so only the latest run's part is counted.
            Assert.True(again.WaitForLog(l => EditorUi.CountShown(ThisRun(l)) >= 1, TimeSpan.FromSeconds(40)), again.ReadLog());
            var second = EditorUi.LastShown(ThisRun(again.ReadLog()));
            // The double slash is expected: the path has the same form as the gltf field of the
            // record.
            Assert.Equal(again.LibraryFolder + "autosave/gltf//" + savedObject + ".gltf", second.Groups["file"].Value);
            // Past the fade-in, the reopened model is on screen.
            Thread.Sleep(2000);
            using var shot = again.WindowShot("autosave-reopened");
            Assert.True(EditorUi.ModelPixels(shot) > 20000, "the reopened autosave is not seen");
        }
    }

    [Fact]
    public void After_a_save_the_library_lists_the_built_in_entry_and_the_record_once()
    {
        var greenman = SharedModels.Require("greenman.glb");
        using var app = AppProcess.Start();
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1000);
        File.Copy(greenman, Path.Combine(app.DocumentsFolder, "greenman.glb"));
        var m = app.OpenFromDocuments("greenman.glb");
        Assert.True(m.Success, app.ReadLog());
        QuickSave(app, "greenman.glb", m.Groups["name"].Value);
        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        using var shot = app.WindowShot("library-entries-once");
        Assert.True(EntryDrawn(shot, 1), "the saved record is not listed");
        Assert.False(EntryDrawn(shot, 2), "more entries than the built-in one and the record");
        // The record's entry shows its icon, not the template's picture.
        Assert.True(CellDifference(shot, 0, 1) > 2000, "the second entry looks like the built-in one");
    }

    /// <summary>
    /// Compares two cells pixel by pixel over 120 × 120 = 14,400 positions. A pixel counts when its
    /// channel differences add up to more than 60: 21 in each channel (63) counts, 20 in each (60)
    /// does not.
    /// </summary>
    static int CellDifference(SKBitmap shot, int a, int b)
    {
        var (ax, ay) = EditorUi.LibraryEntry(a);
        var (bx, by) = EditorUi.LibraryEntry(b);
        int n = 0;
        for (int dy = -60; dy < 60; dy++)
            for (int dx = -60; dx < 60; dx++)
            {
                var p = shot.GetPixel(ax + dx, ay + dy);
                var q = shot.GetPixel(bx + dx, by + dy);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Needs a library without records other than the autosave, since exactly one must exist
    /// afterwards, and a closed library window, which it also leaves behind.
    /// </summary>
    static void QuickSave(AppProcess app, string modelName, string savedObject)
    {
        var started = DateTime.Now;
        app.Click(EditorUi.Save);
        Assert.True(app.WaitForLog(l => Regex.IsMatch(l, @"\[Log\] SaveAs")), app.ReadLog());
        string[] Records() => Directory.GetFiles(app.LibraryFolder, "*.json").Where(f => Path.GetFileName(f) != "autosave.json").ToArray();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && Records().Length == 0) Thread.Sleep(100);
        Thread.Sleep(500);
        var records = Records();
        Assert.True(records.Length == 1, app.ReadLog());
        var record = records[0];
        var stem = Path.GetFileNameWithoutExtension(record);
        // Only .json was cut from the name, so a save of greenman.glb at 13:05:09 gives the stem
        // greenman.glb01-05-09. Escaping keeps the model name's dot literal.
        var stamp = Regex.Match(stem, @"^" + Regex.Escape(modelName) + @"(\d\d)-(\d\d)-(\d\d)$");
        Assert.True(stamp.Success, stem);
        // The app takes its own time after the click, so up to two seconds later is accepted: a
        // start at 10:15:59 allows 10-15-59, 10-16-00 and 10-16-01.
        var expectedStamps = new[] { started, started.AddSeconds(1), started.AddSeconds(2) }.Select(t => t.ToString("hh-mm-ss"));
        Assert.Contains(stem[modelName.Length..], expectedStamps);
        AssertSavedLayout(app.LibraryFolder + stem, savedObject);
        AssertNoErrors(app.ReadLog());

        // The new record is listed right after the built-in entry, with its icon.
        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        using (var shot = app.WindowShot("library-after-save"))
            Assert.True(EntryDrawn(shot, 1), "the saved record is not listed");
        // The second click closes the window again; a caller's next click on the button would
        // otherwise close it instead of opening it.
        app.Click(EditorUi.Library);
        Thread.Sleep(300);
    }

    /// <summary>The record, icon and model folder of a save to B + ".json", and the record text byte for byte.</summary>
    static void AssertSavedLayout(string b, string objectName)
    {
        var json = b + ".json";
        // Built by hand because the bytes are compared: field order, spacing, the double slash and
        // the absence of a byte order mark all matter.
        var expected = "{\"name\":\"\",\"json\":\"" + json + "\",\"icon\":\"" + b + "/icon.png\",\"gltf\":\"" + b + "/gltf//" + objectName + ".gltf\",\"deepLink\":false}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(json));
        // Sorted because the file system promises no order; anything beside these two entries
        // fails the check.
        Assert.Equal(new[] { "gltf", "icon.png" }, Directory.GetFileSystemEntries(b).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        using (var icon = SKBitmap.Decode(b + "/icon.png"))
            Assert.Equal((256, 256), (icon.Width, icon.Height));
        var model = Directory.GetFiles(b + "/gltf").Select(Path.GetFileName).ToArray();
        Assert.Contains(objectName + ".gltf", model);
        Assert.Contains(model, f => f!.EndsWith(".bin", StringComparison.Ordinal));
        Assert.All(model, f => Assert.True(f!.EndsWith(".gltf") || f.EndsWith(".bin") || f.EndsWith(".png"), f));
    }

    /// <summary>An entry of the library window is drawn when its cell differs from the window's background.</summary>
    static bool EntryDrawn(SKBitmap shot, int i)
    {
        var (x, y) = EditorUi.LibraryEntry(i);
        // The background is sampled in the same shot at a point that must stay clear of entries,
        // or the comparison loses its meaning.
        var (bx, by) = EditorUi.At(1500, 860);
        var back = shot.GetPixel(bx, by);
        // More than 400 of the cell's 14,400 pixels must differ, each by a channel sum above 24,
        // so slight shading does not pass for an entry.
        return EditorUi.CountPixels(shot, new SKRectI(x - 60, y - 60, x + 60, y + 60), c =>
            Math.Abs(c.Red - back.Red) + Math.Abs(c.Green - back.Green) + Math.Abs(c.Blue - back.Blue) > 24) > 400;
    }

    /// <summary>The part of the log written by the latest start.</summary>
    static string ThisRun(string log)
    {
        // The last start marker is taken, as the log grows over several starts. Without one the
        // result is empty, so a waiting caller counts zero shown models and keeps waiting.
        int i = log.LastIndexOf(" starting", StringComparison.Ordinal);
        return i < 0 ? "" : log[i..];
    }

    static void AssertNoErrors(string log) =>
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
}
