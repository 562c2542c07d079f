/*
 * Drives the editor through EditorRig with real files on disk and checks what a link from the game
 * leaves behind. Except for the last test, which asks Autosave.WriteBackRefusal directly, each
 * test puts a model at a path, passes the link to Arrive, then compares the loader's deepLink, the
 * open model, the library folder, the notices and the log. PressBackToGame and ToBackground
 * trigger the two ways a painting returns to the game's file, so they come after Arrive.
 * LinkOpener, Notice, MessageBox and FileDialog are reached statically rather than through the
 * rig, which is why handlers are detached in finally blocks. Symbolic links, FIFOs, hard links and
 * mode bits make the tests depend on a Unix system.
 */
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
        // The object exists only long enough to be exported. Destroying it in finally keeps it out
        // of the scene even when the export throws, so later searches for a model or a collider
        // don't meet it.
        var root = Library.TinyModel.Build(rootName);
        try { return new GltfExporter(root).GetGLBBytes(rootName); }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>The game's folder in the sandbox, with Hero.glb in it.</summary>
    static string GameFile(EditorRig r, string name = "Hero.glb")
    {
        // The name changes only the path. The model inside has the root object Hero whatever the
        // file is called, and tests look for that root to tell which model was opened.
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
        // Taken right after the raise and kept in a local, so the wait below follows this link's
        // routine even if the field changes while frames run.
        var routine = vm.loader!.linkRoutine!;
        // Frames have to be stepped for the routine to go on; 600 is the limit after which the
        // wait gives up and the test fails instead of hanging.
        Assert.True(r.Host.RunUntil(() => routine.IsCompleted, 600), "the link was not handled");
        // IsCompleted is also true for a routine that failed. Asking for the result rethrows its
        // exception here, so a broken link handler fails the test at this point and not in some
        // later assertion.
        routine.GetAwaiter().GetResult();
        r.Host.Step(2);
    }

    /// <summary>Presses the back-to-game button and returns what it handed to the desktop's opener.</summary>
    static List<string> PressBackToGame(EditorRig r)
    {
        // Each press gets a fresh list, so its contents are what this one press handed out. Two
        // entries would mean the click handler was attached twice. The opener stays installed
        // after the method returns.
        var opened = new List<string>();
        AppServices.LinkOpener = opened.Add;
        var button = r.LoadSave.loadGameButton;
        // The click is invoked directly and not through a touch, so this check is what shows that
        // a user could have reached the button.
        Assert.True(button.gameObject.activeInHierarchy, "the back-to-game button is hidden");
        button.onClick.Invoke();
        return opened;
    }

    /// <summary>Past the first seconds of the run, then to the background: the autosave runs.</summary>
    static void ToBackground(EditorRig r)
    {
        // Six frames of one second each move the clock six seconds on without waiting. The usual
        // 1/60 second is restored before the pause so that later steps run at normal speed.
        r.Host.FrameTime = 1f;
        r.Host.Step(6);
        r.Host.FrameTime = 1 / 60f;
        r.App.Runtime.SetPaused(true);
    }

    /// <summary>
    /// Runs one path through two arrivals with different contents. The first checks the copy, the
    /// open model and the handed-back address; the second checks that the copy is renewed and that
    /// handlers and dialogs don't pile up.
    /// </summary>
    [Fact]
    public void A_skin_link_opens_a_library_copy_and_the_button_hands_the_path_back_and_the_same_link_again_takes_the_new_file()
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            Assert.False(r.LoadSave.loadGameButton.gameObject.activeSelf);

            Arrive(r, "skin://" + hero);

            Assert.Equal(hero, vm.loader!.deepLink);
            // Paths.dir is joined by plain concatenation here and elsewhere, so it has to end in a
            // directory separator.
            var copy = Paths.dir + ModelCopy.CopyName(hero);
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
            var firstBytes = File.ReadAllBytes(copy);
            // A second name for the first copy's file: a copy written in place would change it too.
            var witness = Path.Combine(r.App.Folder, "first-copy.glb");
            // The libc call reports failure through its return value and throws nothing, so
            // without this check a missing witness would only show up later as an unreadable file.
            Assert.Equal(0, link(copy, witness));
            File.WriteAllBytes(hero, Glb("Hero2"));
            Arrive(r, "skin://" + hero);

            Assert.Equal(File.ReadAllBytes(hero), File.ReadAllBytes(copy));
            // The library name now holds the new bytes while the hard link still holds the old
            // ones, so the second copy was written as a separate file and then took over the name.
            Assert.Equal(firstBytes, File.ReadAllBytes(witness));
            Assert.Equal(copy, r.LoadSave.defFile.gltf);
            // The path is unchanged, so a loader that skipped a link it already knew would keep
            // the first model. A new object with the root Hero2 proves that the file was read
            // again.
            Assert.NotSame(first, r.LoadSave.target);
            Assert.NotNull(r.LoadSave.target!.transform.Find("Hero2"));
            // Still one handler: one press, one address.
            Assert.Equal(new[] { "vexmoor://" + hero }, PressBackToGame(r));
            Assert.Empty(MessageBox.Boxes);
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// The file name is Hero.glb in all four cases, even in the https address, so one expected
    /// message fits them all. The open model has to stay the same object throughout.
    /// </summary>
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
                // A process that may bypass permission bits, as root usually can, would still read
                // a file with mode 000. The arrival is therefore run through NoFileOverride.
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
            Assert.False(File.Exists(Paths.dir + ModelCopy.CopyName(hero)));
            Assert.Same(before, r.LoadSave.target);
            Assert.Equal(new[] { "vexmoor://" + expectedLink }, PressBackToGame(r));
            Assert.Empty(r.App.Errors);
            FileDialog.HideDialog();
        });
    }

    /// <summary>
    /// Follows one painting from the touch to the game's file. The node and scene trees are read
    /// before the link arrives, because the same path is overwritten later and could no longer
    /// serve as the reference.
    /// </summary>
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
            // The frame between choosing the decal and touching the model lets the choice take
            // effect before the touch is handled.
            r.Host.Step();
            // Looks for a screen point, given the centre to start from, where a collider is hit. A
            // fixed point could miss the model, and a missed touch would leave nothing painted to
            // compare.
            var on = r.FindPixel(new System.Numerics.Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider != null, 300);
            Assert.True(on != null, "the model is not under the pointer anywhere");
            r.Touch(on!.Value);

            ToBackground(r);

            var after = GltfFile.Read(hero);
            // A binary glTF file begins with these four ASCII bytes, so this shows that the .glb
            // path still holds the binary form and not JSON text.
            Assert.Equal("glTF"u8.ToArray(), File.ReadAllBytes(hero)[..4]);
            // The editor shows the model turned and fitted into the view; none of that reaches the game's nodes.
            Assert.True(JsonNode.DeepEquals(before.List("nodes"), after.List("nodes")), after.List("nodes").ToJsonString());
            Assert.True(JsonNode.DeepEquals(before.List("scenes"), after.List("scenes")));
            var back = new GltfImporter().Load(File.ReadAllBytes(hero), Path.GetDirectoryName(hero));
            Assert.NotNull(back.transform.Find("Hero"));
            // The file on disk has been overwritten by now, so the unpainted picture comes from
            // building the same model again.
            var original = new GltfImporter().Load(Glb("Hero"), null);
            // Pixels are paired by position and a single differing pair is enough. The check
            // proves that paint arrived, not where it landed.
            Assert.True(Skin(back).Zip(Skin(original)).Count(p => p.First != p.Second) > 0, "the painting did not reach the game's file");
            Assert.True(File.Exists(Paths.autoSaveFile));
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Two reasons for leaving the game's file alone: the open model is no longer the linked one,
    /// or the linked path is itself a symbolic link. In both cases the library autosave must still
    /// be written and the link kept.
    /// </summary>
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
            // Taken along with the bytes because writing identical contents would leave the bytes
            // equal but move the modification time.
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
            // Replacing the path by a rename would leave the target untouched yet turn the link
            // into a regular file, which the checks on the target alone would not notice.
            if (link != hero) Assert.Equal(UnixFiles.Kind.SymbolicLink, UnixFiles.KindOf(link));
            // The library's own autosave goes on as usual.
            Assert.True(File.Exists(Paths.autoSaveFile));
            Assert.Equal(vm.loader!.deepLink, link);
            // Each case has its own reason in the log, so the test can't pass because the write
            // was skipped for some unrelated cause.
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text.Contains(what == "another model opened after the link"
                ? "did not come from " + link : "it is a symbolic link"));
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Both libc functions return 0 on success and signal failure without an exception, so callers
    /// assert on the result. The mode 0x180 passed to mkfifo is octal 0600, read and write for the
    /// owner, since C# has no octal literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")] static extern int mkfifo(string path, uint mode);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int link(string from, string to);

    /// <summary>Every file under the library folder with a digest of its bytes.</summary>
    static Dictionary<string, string> LibraryFiles() =>
        Directory.EnumerateFiles(Paths.dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Paths.dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// The autosave.json case finds the empty gltf field in this text by exact match. Changing the
    /// spacing or quoting here would make that Replace do nothing, without an error.
    /// </summary>
    const string RecordText = "{\"name\":\"\",\"json\":\"\",\"icon\":\"\",\"gltf\":\"\",\"deepLink\":false}";

    /// <summary>Hero as a glTF file in <paramref name="folder"/> whose buffer is the side file <paramref name="sideName"/>.</summary>
    static string GltfWithSide(string folder, string sideName)
    {
        var root = Library.TinyModel.Build("Hero");
        GltfFiles files;
        try { files = new GltfExporter(root).GetGLTFFiles("Hero"); }
        finally { EngineObject.DestroyImmediate(root); }
        var main = System.Text.Encoding.UTF8.GetString(files.Main);
        foreach (var (name, bytes) in files.SideFiles)
        {
            // Only the .bin file is renamed; other side files keep their names. With Quick.json as
            // the side name, the buffer's bytes land in Quick.json and its quoted name in the main
            // JSON becomes "Quick.json". This assumes a single .bin, as a second one would
            // overwrite the first.
            var to = name.EndsWith(".bin", StringComparison.Ordinal) ? sideName : name;
            // The quotes are part of the search text, so only a complete string value is replaced
            // and not a longer name that happens to contain it.
            main = main.Replace("\"" + name + "\"", "\"" + to + "\"", StringComparison.Ordinal);
            File.WriteAllBytes(Path.Combine(folder, to), bytes);
        }
        var path = Path.Combine(folder, "Hero.gltf");
        File.WriteAllText(path, main);
        return path;
    }

    /// <summary>
    /// The flag says whether the link should open a model. Every case starts from the same three
    /// library files, and their digests before and after show any overwrite, while new names show
    /// any addition.
    /// </summary>
    [Theory]
    [InlineData("a file named like a library record", false)]
    [InlineData("a file named autosave.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a text file named as a model", false)]
    [InlineData("a folder", false)]
    [InlineData("a FIFO", false)]
    [InlineData("a symbolic link to a library record", false)]
    [InlineData("a symbolic link to a model", true)]
    [InlineData("a model named like a library model", true)]
    [InlineData("a glTF file whose buffer is named like a library record", true)]
    public void A_link_changes_no_library_file_and_adds_none_but_a_fresh_copy_of_a_real_model(string what, bool opens)
    {
        EditorRig.Run(r =>
        {
            // These three files are the bait: a record, the autosave and a packaged model, each
            // sharing its name with something a case links to or refers to.
            File.WriteAllText(Paths.dir + "Quick.json", RecordText);
            File.WriteAllText(Paths.autoSaveFile, RecordText);
            File.WriteAllBytes(Paths.dir + "Hero.glb", Glb("Packaged"));
            var hero = GameFile(r);
            var game = Path.GetDirectoryName(hero)!;
            var link = hero;
            switch (what)
            {
                case "a file named like a library record":
                    link = Path.Combine(game, "Quick.json");
                    // The contents are a valid model and only the name is that of a record, so
                    // this case is refused because of the name and not the bytes.
                    File.WriteAllBytes(link, Glb("Hero"));
                    break;
                case "a file named autosave.json":
                    link = Path.Combine(game, "autosave.json");
                    // A well-formed record whose gltf field points at a real model in the game's
                    // folder. It must not be taken as a library record just because a link names
                    // it.
                    File.WriteAllText(link, RecordText.Replace("\"gltf\":\"\"", "\"gltf\":\"" + hero + "\""));
                    break;
                case "/etc/passwd": link = "/etc/passwd"; break;
                case "a text file named as a model": File.WriteAllText(hero, "not a model\n"); break;
                case "a folder":
                    File.Delete(hero);
                    Directory.CreateDirectory(hero);
                    break;
                case "a FIFO":
                    File.Delete(hero);
                    // Opening a FIFO for reading normally blocks until something opens it for
                    // writing. Nothing does here, so a loader that opened it in the plain way
                    // would hang the run.
                    Assert.Equal(0, mkfifo(hero, 0x180));
                    break;
                case "a symbolic link to a library record":
                    File.Delete(hero);
                    File.CreateSymbolicLink(hero, Paths.dir + "Quick.json");
                    break;
                case "a symbolic link to a model":
                    link = Path.Combine(game, "Link.glb");
                    File.CreateSymbolicLink(link, hero);
                    break;
                case "a glTF file whose buffer is named like a library record": link = GltfWithSide(game, "Quick.json"); break;
            }
            // Taken after every file of the case is in place and just before the link arrives, so
            // any difference found later comes from handling the link.
            var before = LibraryFiles();
            var model = r.LoadSave.target;
            var notices = new List<string>();
            App.LevelEditor.Notice += notices.Add;
            try { NoFileOverride.Run(() => Arrive(r, "skin://" + link)); }
            finally { App.LevelEditor.Notice -= notices.Add; }
            FileDialog.HideDialog();

            var after = LibraryFiles();
            // Filtering by the old names leaves out additions, which are judged separately. A
            // library file that was deleted or changed still makes the two dictionaries differ.
            Assert.Equal(before, after.Where(f => before.ContainsKey(f.Key)).ToDictionary());
            var added = after.Keys.Except(before.Keys).Order(StringComparer.Ordinal).ToArray();
            // A refused link adds nothing and leaves the open model alone. The notice names the
            // link's own file, so the symbolic link to Quick.json is reported as Hero.glb.
            if (!opens)
            {
                Assert.Empty(added);
                Assert.Same(model, r.LoadSave.target);
                // What can be read but is no model is told; what cannot be read is asked for.
                if (what is "a folder" or "a FIFO") Assert.Single(MessageBox.Boxes);
                else Assert.StartsWith($"{Path.GetFileName(link)} was not opened: ", Assert.Single(notices), StringComparison.Ordinal);
                return;
            }
            // The copy is named after the resolved file: for Link.glb pointing at Hero.glb, the
            // expected name comes from the path of Hero.glb. For a path without links this changes
            // nothing.
            var real = UnixFiles.RealPath(link)!;
            var entry = ModelCopy.CopyName(real);
            Assert.Equal(ModelCopy.PathIn(real, Paths.dir), r.LoadSave.defFile.gltf);
            Assert.NotSame(model, r.LoadSave.target);
            Assert.NotNull(r.LoadSave.target!.transform.Find("Hero"));
            Assert.NotEmpty(added);
            // Names are relative to the library folder. Comparing only the beginning allows more
            // than one added file, as a glTF with side files may need, while tying each of them to
            // this model's copy.
            Assert.All(added, f => Assert.StartsWith(entry, f, StringComparison.Ordinal));
            Assert.Equal(File.ReadAllBytes(real), File.ReadAllBytes(r.LoadSave.defFile.gltf!));
            Assert.Empty(notices);
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>Hero with a picture of noise, too large to be packed small: about a megabyte.</summary>
    static byte[] LargeGlb()
    {
        var root = Library.TinyModel.Build("Hero");
        try
        {
            var noise = new Texture2D(512, 512) { name = "noise" };
            // The fixed seed gives the same picture on each run. Random colours hardly compress:
            // at three bytes a pixel, 512 × 512 is 786,432 bytes.
            var random = new Random(7);
            for (int y = 0; y < 512; y++) for (int x = 0; x < 512; x++) noise.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1));
            noise.Apply();
            root.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.mainTexture = noise;
            return new GltfExporter(root).GetGLBBytes("Hero");
        }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>
    /// The first copy fits on the small disk and the second does not. Arrive rethrows failures of
    /// the routine, so the full disk has to end in a notice and not in an exception.
    /// </summary>
    [Fact]
    public void A_copy_that_runs_out_of_space_leaves_the_earlier_copy_whole_and_says_so()
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            // Mounted over the library folder before the first link arrives, so both copies are
            // written to the small disk.
            using var disk = Mounts.SmallDisk(Paths.dir, 256);
            Arrive(r, "skin://" + hero);
            var copy = r.LoadSave.defFile.gltf!;
            var first = File.ReadAllBytes(copy);
            var model = r.LoadSave.target;
            var large = LargeGlb();
            // 300 << 10 is 307,200 bytes. Should the exporter ever pack the noise more tightly,
            // this fails with the actual size instead of letting the copy fit and confusing the
            // checks below.
            Assert.True(large.Length > 300 << 10, $"the large model is {large.Length} bytes");
            File.WriteAllBytes(hero, large);

            var notices = new List<string>();
            App.LevelEditor.Notice += notices.Add;
            try { Arrive(r, "skin://" + hero); }
            finally { App.LevelEditor.Notice -= notices.Add; }

            Assert.Equal(first, File.ReadAllBytes(copy));
            // The earlier copy is the only entry left, so a half-written file under a temporary
            // name would be caught as well.
            Assert.Equal(new[] { Path.GetFileName(copy) }, Directory.GetFileSystemEntries(Paths.dir).Select(Path.GetFileName));
            Assert.StartsWith("Could not copy Hero.glb into the library: ", Assert.Single(notices));
            Assert.Same(model, r.LoadSave.target);
        });
    }

    /// <summary>A square stamped onto the middle of the open model.</summary>
    static void Paint(EditorRig r)
    {
        // Needs a model to be open already. The decal is chosen, one frame passes, and the touch
        // goes to a point where a collider is hit.
        r.DecalButton("square").SendDecal();
        r.Host.Step();
        var on = r.FindPixel(new System.Numerics.Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider != null, 300);
        Assert.True(on != null, "the model is not under the pointer anywhere");
        r.Touch(on!.Value);
    }

    /// <summary>
    /// In each case the path in the link still leads to a readable Hero.glb, but no longer to the
    /// file that was opened. Comparing paths alone would not reveal the change.
    /// </summary>
    [Theory]
    [InlineData("its folder swapped for a link to another folder")]
    [InlineData("its folder's link turned to another folder")]
    [InlineData("another file put in its place")]
    public void The_painting_goes_back_only_to_the_file_that_was_opened(string what)
    {
        EditorRig.Run(r =>
        {
            var storage = Path.Combine(r.App.Folder, "storage");
            var game = Path.Combine(storage, "Documents", "Vexmoor");
            var first = Path.Combine(storage, "first");
            var other = Path.Combine(storage, "other");
            Directory.CreateDirectory(first);
            Directory.CreateDirectory(other);
            Directory.CreateDirectory(Path.GetDirectoryName(game)!);
            if (what == "its folder's link turned to another folder") Directory.CreateSymbolicLink(game, first);
            else Directory.CreateDirectory(game);
            var hero = Path.Combine(game, "Hero.glb");
            File.WriteAllBytes(hero, Glb("Hero"));
            File.WriteAllBytes(Path.Combine(other, "Hero.glb"), Glb("Other"));
            Arrive(r, "skin://" + hero);
            Paint(r);
            // From here on, opened is the folder where the originally opened file can be found
            // after the swap, and other is the folder that the game's path now leads to.
            string? opened = Path.Combine(storage, "opened");
            switch (what)
            {
                case "its folder swapped for a link to another folder":
                    Directory.Move(game, opened);
                    Directory.CreateSymbolicLink(game, other);
                    break;
                case "its folder's link turned to another folder":
                    // File.Delete on a symbolic link removes the link and not the folder behind
                    // it, so first and its Hero.glb remain to be checked.
                    File.Delete(game);
                    Directory.CreateSymbolicLink(game, other);
                    opened = first;
                    break;
                case "another file put in its place":
                    // The move replaces the opened file, which leaves nothing of it to compare.
                    // That is why opened becomes null and only the file now at the path is
                    // watched.
                    File.Move(Path.Combine(other, "Hero.glb"), hero, overwrite: true);
                    other = game;
                    opened = null;
                    break;
            }
            // OfType drops the null entry, leaving two files for the folder cases and one for the
            // replaced file.
            var files = new[] { Path.Combine(other, "Hero.glb"), opened == null ? null : Path.Combine(opened, "Hero.glb") }.OfType<string>().ToArray();
            var bytes = files.Select(File.ReadAllBytes).ToArray();

            var notices = new List<string>();
            App.LevelEditor.Notice += notices.Add;
            List<string> handed;
            try
            {
                ToBackground(r);
                // The app has to come back from the background before the button is pressed. The
                // write is thus tried twice, once by each route, which accounts for the two
                // notices expected below.
                r.App.Runtime.SetPaused(false);
                handed = PressBackToGame(r);
            }
            finally { App.LevelEditor.Notice -= notices.Add; }

            Assert.Equal(bytes, files.Select(File.ReadAllBytes).ToArray());
            // A refused write also holds back the address, so the game isn't opened on a file that
            // lacks the painting.
            Assert.Empty(handed);
            Assert.Equal(2, notices.Count(n => n.StartsWith("The painting was not written back to Hero.glb: ", StringComparison.Ordinal)));
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text.StartsWith("not writing the model back to " + hero + ": ", StringComparison.Ordinal));
            Assert.DoesNotContain(r.App.Runtime.Log.Entries, e => e.text.StartsWith("autosave: writing the model back", StringComparison.Ordinal));
            // The library's own autosave goes on as usual.
            Assert.True(File.Exists(Paths.autoSaveFile));
        });
    }

    /// <summary>
    /// The order is checked by reading the game's file inside the opener, at the moment the address
    /// is handed out. With the folder mounted read-only, the write fails and no address may appear.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_to_game_writes_the_painting_into_the_game_file_before_it_hands_out_the_link(bool writable)
    {
        EditorRig.Run(r =>
        {
            var hero = GameFile(r);
            var before = File.ReadAllBytes(hero);
            Arrive(r, "skin://" + hero);
            Paint(r);
            byte[]? atHandOut = null;
            var notices = new List<string>();
            App.LevelEditor.Notice += notices.Add;
            var opened = new List<string>();
            var button = r.LoadSave.loadGameButton;
            try
            {
                // A using declaration accepts null and then disposes nothing, so the writable case
                // runs without a mount. The mount ends with the try block, before the assertions.
                using var readOnly = writable ? null : Mounts.ReadOnly(Path.GetDirectoryName(hero)!);
                AppServices.LinkOpener = address =>
                {
                    atHandOut = File.ReadAllBytes(hero);
                    opened.Add(address);
                };
                button.onClick.Invoke();
            }
            finally { App.LevelEditor.Notice -= notices.Add; }

            if (!writable)
            {
                Assert.Empty(opened);
                Assert.Equal(before, File.ReadAllBytes(hero));
                Assert.StartsWith("Could not write the painting back to Hero.glb: ", Assert.Single(notices));
                Assert.EndsWith(". The game was not opened.", notices[0]);
                return;
            }
            Assert.Equal(new[] { "vexmoor://" + hero }, opened);
            Assert.NotEqual(before, atHandOut);
            var back = new GltfImporter().Load(atHandOut!, Path.GetDirectoryName(hero));
            // The bytes saved before the link arrived serve as the unpainted model, because the
            // file itself has been overwritten.
            var original = new GltfImporter().Load(before, null);
            Assert.True(Skin(back).Zip(Skin(original)).Count(p => p.First != p.Second) > 0, "the link was handed out before the painting reached the game's file");
            Assert.Empty(notices);
            // The file it wrote is the game's file from then on: going to the background writes it again.
            ToBackground(r);
            // One entry comes from the button and one from going to the background. If the file
            // written by the button were no longer recognised as the opened one, the second would
            // be missing.
            Assert.Equal(2, r.App.Runtime.Log.Entries.Count(e => e.text == "autosave: writing the model back to " + hero));
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>The pixels of a model's picture.</summary>
    static Color[] Skin(GameObject model)
    {
        // Expects the first mesh renderer to carry a Texture2D. Pixels are stored row by row: with
        // a width of 4, x = 1 and y = 2 go to index 9. Callers pair two results by index, so both
        // pictures need the same size.
        var t = (Texture2D)model.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        var pixels = new Color[t.width * t.height];
        for (int y = 0; y < t.height; y++) for (int x = 0; x < t.width; x++) pixels[y * t.width + x] = t.GetPixel(x, y);
        return pixels;
    }

    /// <summary>
    /// Needs no editor, only a folder with one entry of each kind. The model files hold a byte or
    /// two of filler, which shows that the decision rests on the name and the kind of entry and not
    /// on the contents.
    /// </summary>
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
            // Stands beside Hero.glb as a separate file, which requires a file system that
            // distinguishes case.
            File.WriteAllBytes(At("HERO.GLB"), new byte[] { 1 });
            File.CreateSymbolicLink(At("Link.glb"), At("Hero.glb"));
            Directory.CreateDirectory(At("Folder.glb"));
            Assert.Equal(0, mkfifo(At("Pipe.glb"), 0x180));
            // A null refusal means the file may be written. Link.glb points at a file that is
            // accepted under its own name, so its refusal is due to the link alone, and Gone.glb
            // is deliberately never created.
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
