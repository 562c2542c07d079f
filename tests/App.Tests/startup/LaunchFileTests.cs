/*
 * Starts the editor with a path that cannot be opened as a model, once absent and once a folder,
 * and checks that the user is told why while the default model still opens. The prepare callback
 * lays out the disk and hands over the parsed command line; the body then steps the rig until a
 * model exists and reads the toast and the log. Both share the local path, so prepare has to run
 * before the body reads it.
 */
using System.Diagnostics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>The real editor screen started with a file named on the command line.</summary>
public class LaunchFileTests
{
    /// <summary>
    /// The limit is wall-clock time, and the sleep leaves room for work on other threads. The
    /// condition is asked again after the loop, so one met by the last step still passes.
    /// </summary>
    static void Until(EditorRig r, Func<bool> done, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(seconds)) { r.Host.Step(); Thread.Sleep(1); }
        Assert.True(done(), "never: " + what);
    }

    [Theory]
    [InlineData("missing", "there is no file {0}")]
    [InlineData("a folder", "it is a folder, not a model file")]
    public void A_named_file_that_cannot_be_there_is_said_on_screen_and_the_start_opens_what_it_opens_without_one(string what, string why)
    {
        string named = "";
        EditorRig.Run(r =>
        {
            Until(r, () => EngineObject.Exists(r.LoadSave.target), "a model to be opened");

            // the default model of a first run, as a start without a file opens it
            Assert.Equal(Paths.dir + "Mannequin.glb", r.LoadSave.defFile.gltf);
            var toast = GameObject.FindObjectOfType<NoticeToast>()!;
            Assert.True(toast.panel.activeSelf);
            Assert.Equal($"Could not open given.glb: {string.Format(why, named)}.", toast.label.text);
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.type == LogType.Warning && e.text.StartsWith("The file named on the command line cannot be opened", StringComparison.Ordinal));
            Assert.Empty(r.App.Errors);
        }, prepare: app =>
        {
            Directory.CreateDirectory(app.Info.AssetFolder);
            File.Copy(LibraryScene.Mannequin, Path.Combine(app.Info.AssetFolder, "Mannequin.glb"));
            named = Path.Combine(app.Folder, "Downloads", "given.glb");
            if (what == "a folder") Directory.CreateDirectory(named);
            AppHost.HandOver(LaunchOptions.Parse(new[] { named }, _ => null), app.Runtime.Log);
        });
    }
}
