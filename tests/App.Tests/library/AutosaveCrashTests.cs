using System.Collections.Concurrent;
using System.Diagnostics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Library;

public class AutosaveCrashTests
{
    const int Kills = 50;

    /// <summary>Starts the autosave writer on the root; it loads two models and autosaves them in turn, over and over.</summary>
    static Process StartWriter(string root, string model, string other) =>
        ChildProgram.Start("Stampwell.AutosaveWriter.dll", root, model, other);

    static string ReadLine(Process p, BlockingCollection<string> output)
    {
        if (!output.TryTake(out var line, TimeSpan.FromSeconds(60)))
            Assert.Fail("the writer said nothing: " + (p.HasExited ? p.StandardError.ReadToEnd() : "still running"));
        return line!;
    }

    [Fact]
    public void Killing_the_app_at_random_moments_during_autosaves_always_leaves_an_autosave_that_loads()
    {
        HeadlessGraphics.EnsureDisplay(GpuSandbox.Display);
        using var app = new AppSandbox();
        var root = Path.Combine(app.Folder, "child-root");
        var autosave = Path.Combine(root, "Paint", "autosave.json");
        var random = new Random(20231);
        int midSave = 0;
        // Kills land within about two saves of the start: half of them during a run's first save.
        int window = 700;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Two models of different sizes under one name: a record, model and buffer from
            // different saves would not fit together.
            using var child = StartWriter(root, LibraryScene.Mannequin, LibraryScene.Packaged("Penguin.glb"));
            using var output = new BlockingCollection<string>();
            child.OutputDataReceived += (_, e) => { if (e.Data != null) output.Add(e.Data); };
            child.BeginOutputReadLine();
            Assert.Equal("loaded", ReadLine(child, output));
            if (kill == 0)
            {
                var save = Stopwatch.StartNew();
                Assert.Equal("saved 1", ReadLine(child, output)); // there is an autosave from here on
                window = Math.Max(20, (int)(2 * save.ElapsedMilliseconds));
            }
            Thread.Sleep(random.Next(0, window));
            child.Kill();   // SIGKILL: no clean shutdown in the middle of whatever it was writing
            Assert.True(child.WaitForExit(10_000));
            child.WaitForExit();
            if (output.Count > 0) midSave++;

            var record = ModelFile.FromJson(File.ReadAllText(autosave));
            Assert.Equal(autosave, record.json);
            var go = LibraryScene.Drive(app, LoadSave.LoadModel(record));
            Assert.NotNull(go);
            Assert.NotEmpty(go!.GetComponentsInChildren<SkinnedMeshRenderer>());
            Assert.All(go.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.True(r.sharedMesh!.vertexCount > 0));
            var icon = ImageCodec.DecodeTexture(File.ReadAllBytes(record.icon!));
            Assert.Equal((256, 256), (icon.width, icon.height));
            EngineObject.DestroyImmediate(go);
            EngineObject.DestroyImmediate(icon);
        }
        // The kills spread over the first save of a run and the ones after it.
        Assert.InRange(midSave, Kills / 5, Kills - Kills / 5);
        // Nothing left over from the killed saves piles up beside the model.
        Assert.True(Directory.GetFiles(Path.Combine(root, "Paint", "autosave", "gltf")).Length <= 6);
    }
}
