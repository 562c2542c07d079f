using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.Testing;
using Stampwell.App.Tests.Library;

namespace Stampwell.AutosaveWriter;

/// <summary>
/// Usage: AutosaveWriter ROOT MODEL OTHER-MODEL [SAVES]
/// Makes ROOT the app's storage root, opens both models in a small library scene drawing on a real
/// graphics device, prints "loaded", then autosaves SAVES times (default: until killed or its input
/// ends), switching between the two models (both named "Model", so every save writes the same file
/// names with different contents). Each save waits for a line on its standard input; the writer
/// prints "saving N" as it begins, "writing N FILE" whenever a file of it begins to be written (a
/// temporary file appears under ROOT) and "saved N" once it has returned. Meant to be killed at any
/// moment: the lines say where it was.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: AutosaveWriter ROOT MODEL OTHER-MODEL [SAVES]");
            return 2;
        }
        var root = Path.GetFullPath(args[0]);
        int saves = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        Environment.SetEnvironmentVariable("STAMPWELL_ROOT", root);
        var info = new AppInfo
        {
            Version = "0", Platform = "Linux",
            DataFolder = Path.Combine(root, "data"), CacheFolder = Path.Combine(root, "cache"), AssetFolder = Path.Combine(root, "assets"),
        };
        AppInfo.Current = info;

        HeadlessGraphics.Shared(":111").Run(device =>
        {
            var rt = new Runtime(new Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
            AppServices.AppInfo = info;
            AppServices.Store = KeyValueStore.OpenIn(info.DataFolder);
            RenderSystem.Install(rt, device);
            rt.Display.SetSize(640, 480);
            LibraryScene.MainCamera();
            var library = new LibraryScene().Library;
            var models = new List<GameObject>();
            foreach (var path in new[] { args[1], args[2] })
            {
                var load = library.Load(ModelFile.FromFile(path));
                while (!load.IsCompleted) { rt.Step(1 / 60f); Thread.Sleep(1); }
                var go = load.GetAwaiter().GetResult();
                go.name = "Model";
                models.Add(go);
                library.target = null; // keep this one: the next load must not destroy it
            }
            rt.Step(1 / 60f);
            int saving = 0;
            // The save runs on this thread; the watcher reports its writes from another while it does.
            using var watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, InternalBufferSize = 64 * 1024 };
            watcher.Created += (_, e) =>
            {
                if (AtomicFile.IsTemporary(e.Name ?? "")) Say($"writing {Volatile.Read(ref saving)} {e.Name}");
            };
            watcher.EnableRaisingEvents = true;
            Say("loaded");
            for (int i = 1; i <= saves; i++)
            {
                if (Console.In.ReadLine() == null) break;
                Volatile.Write(ref saving, i);
                Say("saving " + i);
                var shown = models[i % 2];
                models[1 - i % 2].transform.parent!.gameObject.SetActive(false);
                shown.transform.parent!.gameObject.SetActive(true);
                library.target = shown;
                library.Save(null, false);
                Say("saved " + i);
                rt.Step(1 / 60f);
            }
        });
        return 0;
    }

    static void Say(string line)
    {
        lock (typeof(Program))
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
