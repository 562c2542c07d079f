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

    /// <summary>Starts the autosave writer on the root; it loads two models and autosaves them in turn, one save per line it is sent.</summary>
    static Process StartWriter(string root, string model, string other) =>
        ChildProgram.Start("Stampwell.AutosaveWriter.dll", root, model, other);

    /// <summary>Reads the writer's lines until one passes <paramref name="until"/>; returns it.</summary>
    static string ReadUntil(Process p, BlockingCollection<string> output, Func<string, bool> until)
    {
        while (true)
        {
            if (!output.TryTake(out var line, TimeSpan.FromSeconds(60)))
                Assert.Fail("the writer said nothing: " + (p.HasExited ? p.StandardError.ReadToEnd() : "still running"));
            if (until(line!)) return line!;
        }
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

        for (int kill = 0; kill < Kills; kill++)
        {
            // Where this kill lands, from what the writer reports: in save n of the run (the run's
            // first or a later one), at the first or second file it begins to write, or after save n
            // returned, while the writer waits for the next. The first kill comes after a whole save,
            // so that there is an autosave from then on.
            int n = kill == 0 ? 1 : random.Next(1, 4);
            bool inSave = kill != 0 && random.Next(2) == 0;
            int atWrite = random.Next(1, 3);
            // Two models of different sizes under one name: a record, model and buffer from
            // different saves would not fit together.
            using var child = StartWriter(root, LibraryScene.Mannequin, LibraryScene.Packaged("Penguin.glb"));
            using var output = new BlockingCollection<string>();
            var said = new ConcurrentQueue<string>();
            child.OutputDataReceived += (_, e) => { if (e.Data != null) { said.Enqueue(e.Data); output.Add(e.Data); } };
            child.BeginOutputReadLine();
            ReadUntil(child, output, l => l == "loaded");
            for (int i = 1; i < n; i++)
            {
                child.StandardInput.WriteLine("save");
                ReadUntil(child, output, l => l == "saved " + i);
            }
            child.StandardInput.WriteLine("save");
            if (inSave)
            {
                int writes = 0;
                ReadUntil(child, output, l => l == "saved " + n || (l.StartsWith($"writing {n} ", StringComparison.Ordinal) && ++writes == atWrite));
            }
            else ReadUntil(child, output, l => l == "saved " + n);
            child.Kill();   // SIGKILL: no clean shutdown in the middle of whatever it was writing
            Assert.True(child.WaitForExit(10_000));
            child.WaitForExit();
            if (said.Contains("saving " + n) && !said.Contains("saved " + n)) midSave++;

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
        // The kills spread over saves under way and the moments between them.
        Assert.InRange(midSave, Kills / 5, Kills - Kills / 5);
        // Nothing left over from the killed saves piles up beside the model.
        Assert.True(Directory.GetFiles(Path.Combine(root, "Paint", "autosave", "gltf")).Length <= 6);
    }
}
