using System.Text.Json.Nodes;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>
/// Links from the game on the real editor screen: a skin:// link opens a library copy of its
/// model, a link without a file to read asks for it, the back-to-game button hands vexmoor:// and
/// the link back, and going to the background writes the painted model over the linked file only
/// while that model is open and only where a model file of its own is.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DeepLinkTests
{
    /// <summary>A small box model as GLB whose root object is called <paramref name="rootName"/>.</summary>
    static byte[] Glb(string rootName)
    {
        var root = Library.TinyModel.Build(rootName);
        try { return new GltfExporter(root).GetGLBBytes(rootName); }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>The game's folder in the sandbox, with Hero.glb in it.</summary>
    static string GameFile(EditorRig r, string name = "Hero.glb")
    {
        var folder = Path.Combine(r.App.Folder, "storage", "Documents", "Vexmoor");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Glb("Hero"));
        return path;
    }

    /// <summary>A link arriving while the app runs, as the desktop hands it over; steps until its routine is done.</summary>
    static void Arrive(EditorRig r, string url)
    {
        AppServices.RaiseDeepLink(url);
        var routine = vm.loader!.linkRoutine!;
        Assert.True(r.Host.RunUntil(() => routine.IsCompleted, 600), "the link was not handled");
        routine.GetAwaiter().GetResult();
        r.Host.Step(2);
    }

    /// <summary>Presses the back-to-game button and returns what it handed to the desktop's opener.</summary>
    static List<string> PressBackToGame(EditorRig r)
    {
        var opened = new List<string>();
        AppServices.LinkOpener = opened.Add;
        var button = r.LoadSave.loadGameButton;
        Assert.True(button.gameObject.activeInHierarchy, "the back-to-game button is hidden");
        button.onClick.Invoke();
        return opened;
    }

    /// <summary>Past the first seconds of the run, then to the background: the autosave runs.</summary>
    static void ToBackground(EditorRig r)
    {
        r.Host.FrameTime = 1f;
        r.Host.Step(6);
        r.Host.FrameTime = 1 / 60f;
        r.App.Runtime.SetPaused(true);
    }

    [Fact]
    public void A_skin_link_opens_a_library_copy_and_the_button_hands_the_path_back_and_the_same_link_again_takes_the_new_file()
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            Assert.False(r.LoadSave.loadGameButton.gameObject.activeSelf);

            Arrive(r, "skin://" + hero);

            Assert.Equal(hero, vm.loader!.deepLink);
            var copy = Paths.dir + "Hero.glb";
            Assert.Equal(File.ReadAllBytes(hero), File.ReadAllBytes(copy));
            Assert.Equal(copy, r.LoadSave.defFile.gltf);
            Assert.Equal("Hero.glb", r.LoadSave.defFile.name);
            Assert.True(r.LoadSave.defFile.deepLink);
            Assert.NotNull(r.LoadSave.target!.transform.Find("Hero"));
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text == "onDeepLinkActivated:skin://" + hero);
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text == "file name:Hero.glb");
            Assert.Equal(new[] { "vexmoor://" + hero }, PressBackToGame(r));

            // The game hands the same path over again with another model in it.
            var first = r.LoadSave.target;
            File.WriteAllBytes(hero, Glb("Hero2"));
            Arrive(r, "skin://" + hero);

            Assert.Equal(File.ReadAllBytes(hero), File.ReadAllBytes(copy));
            Assert.NotSame(first, r.LoadSave.target);
            Assert.NotNull(r.LoadSave.target!.transform.Find("Hero2"));
            // Still one handler: one press, one address.
            Assert.Equal(new[] { "vexmoor://" + hero }, PressBackToGame(r));
            Assert.Empty(MessageBox.Boxes);
            Assert.Empty(r.App.Errors);
        });
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    [InlineData("a folder")]
    [InlineData("another scheme")]
    public void A_link_without_a_file_to_read_asks_for_it_with_the_load_dialog_and_the_button_still_hands_the_link_back(string what)
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            var url = "skin://" + hero;
            switch (what)
            {
                case "missing": File.Delete(hero); break;
                case "unreadable": File.SetUnixFileMode(hero, UnixFileMode.None); break;
                case "a folder":
                    File.Delete(hero);
                    Directory.CreateDirectory(hero);
                    break;
                case "another scheme": url = "https://example.org/games/Hero.glb"; break;
            }
            var before = r.LoadSave.target;

            // The routine reads the file on a later frame, on this thread.
            NoFileOverride.Run(() => Arrive(r, url));

            var expectedLink = what == "another scheme" ? url : hero;
            Assert.Equal(expectedLink, vm.loader!.deepLink);
            var box = Assert.Single(MessageBox.Boxes);
            Assert.Equal("Load", box.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal("Please load saved file Hero.glb", box.transform.Find("Panel/Message")!.gameObject.GetComponent<Text>()!.text);
            Assert.True(FileDialog.IsOpen);
            Assert.False(File.Exists(Paths.dir + "Hero.glb"));
            Assert.Same(before, r.LoadSave.target);
            Assert.Equal(new[] { "vexmoor://" + expectedLink }, PressBackToGame(r));
            Assert.Empty(r.App.Errors);
            FileDialog.HideDialog();
        });
    }

    [Fact]
    public void Going_to_the_background_writes_the_painted_linked_model_over_the_game_file_where_and_as_large_as_it_was()
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            var before = GltfFile.Read(hero);
            Arrive(r, "skin://" + hero);
            // A square stamped onto the middle of the model.
            r.DecalButton("square").SendDecal();
            r.Host.Step();
            var on = r.FindPixel(new System.Numerics.Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider != null, 300);
            Assert.True(on != null, "the model is not under the pointer anywhere");
            r.Touch(on!.Value);

            ToBackground(r);

            var after = GltfFile.Read(hero);
            Assert.Equal("glTF"u8.ToArray(), File.ReadAllBytes(hero)[..4]);
            // The editor shows the model turned and fitted into the view; none of that reaches the game's nodes.
            Assert.True(JsonNode.DeepEquals(before.List("nodes"), after.List("nodes")), after.List("nodes").ToJsonString());
            Assert.True(JsonNode.DeepEquals(before.List("scenes"), after.List("scenes")));
            var back = new GltfImporter().Load(File.ReadAllBytes(hero), Path.GetDirectoryName(hero));
            Assert.NotNull(back.transform.Find("Hero"));
            var original = new GltfImporter().Load(Glb("Hero"), null);
            Assert.True(Skin(back).Zip(Skin(original)).Count(p => p.First != p.Second) > 0, "the painting did not reach the game's file");
            Assert.True(File.Exists(Paths.autoSaveFile));
            Assert.Empty(r.App.Errors);
        });
    }

    [Theory]
    [InlineData("another model opened after the link")]
    [InlineData("the linked path is a symbolic link")]
    public void The_linked_file_stays_byte_for_byte_as_it_was_when_it_may_not_be_written(string what)
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            var link = hero;
            if (what == "the linked path is a symbolic link")
            {
                link = Path.Combine(Path.GetDirectoryName(hero)!, "Linked.glb");
                File.CreateSymbolicLink(link, hero);
            }
            var bytes = File.ReadAllBytes(hero);
            var written = File.GetLastWriteTimeUtc(hero);
            Arrive(r, "skin://" + link);
            Assert.NotNull(r.LoadSave.target);
            if (what == "another model opened after the link")
            {
                var other = Path.Combine(r.App.Folder, "Other.glb");
                File.WriteAllBytes(other, Glb("Other"));
                r.Load(other);
            }

            ToBackground(r);

            Assert.Equal(bytes, File.ReadAllBytes(hero));
            Assert.Equal(written, File.GetLastWriteTimeUtc(hero));
            if (link != hero) Assert.Equal(UnixFiles.Kind.SymbolicLink, UnixFiles.KindOf(link));
            // The library's own autosave goes on as usual.
            Assert.True(File.Exists(Paths.autoSaveFile));
            Assert.Equal(vm.loader!.deepLink, link);
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text.Contains(what == "another model opened after the link"
                ? "did not come from " + link : "it is a symbolic link"));
            Assert.Empty(r.App.Errors);
        });
    }

    [System.Runtime.InteropServices.DllImport("libc")] static extern int mkfifo(string path, uint mode);

    /// <summary>The pixels of a model's picture.</summary>
    static Color[] Skin(GameObject model)
    {
        var t = (Texture2D)model.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        var pixels = new Color[t.width * t.height];
        for (int y = 0; y < t.height; y++) for (int x = 0; x < t.width; x++) pixels[y * t.width + x] = t.GetPixel(x, y);
        return pixels;
    }

    [Fact]
    public void Only_a_regular_glb_or_gltf_file_of_its_own_is_written_back()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-writeback-").FullName;
        try
        {
            string At(string name) => Path.Combine(folder, name);
            File.WriteAllBytes(At("Hero.glb"), new byte[] { 1 });
            File.WriteAllText(At("Hero.gltf"), "{}");
            File.WriteAllText(At("Hero.obj"), "o Hero\n");
            File.WriteAllBytes(At("HERO.GLB"), new byte[] { 1 });
            File.CreateSymbolicLink(At("Link.glb"), At("Hero.glb"));
            Directory.CreateDirectory(At("Folder.glb"));
            Assert.Equal(0, mkfifo(At("Pipe.glb"), 0x180));
            var cases = new (string name, string? refusal)[]
            {
                ("Hero.glb", null),
                ("Hero.gltf", null),
                ("Hero.obj", "only .glb and .gltf files are written back"),
                // Extensions are compared as written, as the importer does.
                ("HERO.GLB", "only .glb and .gltf files are written back"),
                ("Link.glb", "it is a symbolic link"),
                ("Folder.glb", "it is a folder"),
                ("Pipe.glb", "it is not a regular file"),
                ("Gone.glb", "there is no such file"),
            };
            foreach (var (name, refusal) in cases) Assert.True(refusal == Autosave.WriteBackRefusal(At(name)), $"{name}: {Autosave.WriteBackRefusal(At(name))}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
