/*
 * Tests the user's own decals from import to removal, on the real editor and with pictures
 * generated in code. Prepare sets up a model with a green picker, Import runs an import to its
 * end, and StampAndCount places the chosen decal and counts colours on the canvas. Green is in the
 * picker because the coloured pictures are checked for red and blue, so the counts tell a tinted
 * stamp from an untinted one. The test of kept copies needs two editor runs and carries the files
 * between them as bytes.
 */
using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The user's own decals on the real editor screen: a picture of every kind imported, kept and
/// chosen, then stamped flat in the texture (a coloured picture in its own colours unless "Tint"
/// is on, a mask in the picker's colour); kept copies found at the next start; bad files adding
/// nothing and saying why; removal asked first; dropped files told apart by their content.
/// </summary>
public class MyDecalsTests
{
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// The limits of these three tests exclude one another, so a texel falls into one group at
    /// most; blended or dark texels fall into none.
    /// </summary>
    static bool Reddish(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;
    static bool Bluish(Color32 c) => c.b > 150 && c.r < 90 && c.g < 110;
    static bool Greenish(Color32 c) => c.g > 150 && c.r < 90 && c.b < 90;

    /// <summary>The Knight, flat decals, the picker green.</summary>
    static GameObject Prepare(EditorRig r)
    {
        // Flat decals are stamped in the texture itself, so the counting can look at a plain
        // square around the touched texel.
        r.Editor.decalMode = DecalMode.Flat;
        var go = r.Load(Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Knight.glb"));
        go.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
        r.Host.Step(2);
        GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Green;
        return go;
    }

    /// <summary>
    /// The import needs the host's frames to go on, so they are run until it ends, 600 at most,
    /// instead of blocking on the task. Returns null for a refused file; an exception in the import
    /// is thrown again here.
    /// </summary>
    static MyDecal? Import(EditorRig r, string file)
    {
        var task = DecalImport.FromFile(file);
        Assert.True(r.Host.RunUntil(() => task.IsCompleted, 600), "the import did not end");
        r.Host.Step();
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Touches the chest with the live decal and counts the canvas texels around the touch that pass each test.</summary>
    static int[] StampAndCount(EditorRig r, GameObject model, params Func<Color32, bool>[] tests)
    {
        // The touch is aimed at the "chest" joint as projected on the screen, rounded to a whole
        // pixel.
        var chest = model.transform.SelfAndDescendants().First(t => t.gameObject.name == "chest");
        var sp = r.MainCamera.WorldToScreenPoint(chest.position);
        r.Touch(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
        Assert.True(r.Editor.brushCursor.activeSelf);
        // The live decal is part of this canvas, so the colours can be counted without committing
        // it first.
        var canvas = r.Editor.SaveTexture(r.Editor.canvasTexture);
        // Turns the touched texture coordinate into a texel: 0.5 on a canvas 2048 wide gives 1024.
        int cx = (int)(r.Editor.pixelUV.X * canvas.width), cy = (int)(r.Editor.pixelUV.Y * canvas.height);
        var counts = new int[tests.Length];
        // Covers 300 by 300 texels, 90,000 readings. Near the canvas edge the coordinates are
        // clamped, so edge texels are read more than once.
        for (int y = cy - 150; y < cy + 150; y++)
            for (int x = cx - 150; x < cx + 150; x++)
            {
                var c = canvas.GetPixel(Math.Clamp(x, 0, canvas.width - 1), Math.Clamp(y, 0, canvas.height - 1));
                for (int i = 0; i < tests.Length; i++) if (tests[i](c)) counts[i]++;
            }
        return counts;
    }

    /// <summary>
    /// Splits the space-separated list of kinds, so that each one runs as a test case of its own.
    /// </summary>
    public static TheoryData<string> Kinds => new(PictureFiles.Kinds.Split(' '));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_coloured_picture_of_each_kind_is_kept_chosen_and_stamped_in_its_own_colours_until_tint_is_turned_on(string kind)
    {
        EditorRig.Run(r =>
        {
            var model = Prepare(r);
            var file = Path.Combine(r.App.Folder, "logo." + kind.ToLowerInvariant());
            File.WriteAllBytes(file, PictureFiles.Coloured(kind));
            var decal = Import(r, file);
            Assert.NotNull(decal);
            Assert.True(decal.coloured);
            // Importing also chooses the new decal; the stamping below relies on that.
            Assert.Same(decal.sprite, r.Editor.Decal);
            // The kept copy is a PNG whichever kind was imported, under the file's own base name.
            Assert.True(File.Exists(Path.Combine(MyDecals.folder, "logo.png")));
            var panel = GameObject.FindObjectOfType<MyDecalsPanel>()!;
            Assert.True(panel.showingMine);
            Assert.Equal(new[] { "logo" }, panel.decalCells.Select(c => c.decal.name));

            var own = StampAndCount(r, model, Reddish, Bluish, Greenish);
            Assert.True(own[0] > 200 && own[1] > 200, $"red {own[0]}, blue {own[1]}: the picture is not in its own colours");
            // Green must stay below a twentieth of the red: with 1,000 red texels, at most 49
            // green ones.
            Assert.True(own[2] < own[0] / 20, $"{own[2]} green texels: the picker's colour tinted the picture");

            // "Tint" on: the picker's green multiplies it (red and blue go dark).
            panel.tint.isOn = true;
            r.Host.Step(2);
            // Touches the same spot with the same decal, so the counts can be held against the
            // untinted ones.
            var tinted = StampAndCount(r, model, Reddish, Bluish);
            Assert.True(tinted[0] < own[0] / 20 && tinted[1] < own[1] / 20, $"red {tinted[0]}, blue {tinted[1]} with Tint on");
        });
    }

    /// <summary>
    /// The work is split into two editor runs, because only a second start can show that the decals
    /// are found again on disk.
    /// </summary>
    [Fact]
    public void A_mask_is_stamped_in_the_pickers_colour_and_a_kept_copy_is_found_at_the_next_start_and_removed_when_confirmed()
    {
        var kept = ImportMaskAndPhoto();
        Assert.Equal(new[] { "disc.png", "photo.png" }, kept.Select(k => k.name));
        NextStartFindsAndRemoves(kept);
    }

    /// <summary>The first run: a mask through the "+" tile, stamped, committed, undone and redone; a large photo. What it kept, to be put where the next start looks (the first sandbox goes with its run).</summary>
    static List<(string name, byte[] bytes)> ImportMaskAndPhoto()
    {
        // Declared outside the run, so that the contents outlast the sandbox's folder.
        var kept = new List<(string name, byte[] bytes)>();
        EditorRig.Run(r =>
        {
            var model = Prepare(r);
            var pictures = Directory.CreateDirectory(Path.Combine(r.App.Folder, "pictures")).FullName;
            File.WriteAllBytes(Path.Combine(pictures, "disc.png"), PictureFiles.Mask("PNG"));
            // The browser must leave this text file out; were it listed, the checks below could
            // not rely on there being a single file to select.
            File.WriteAllText(Path.Combine(pictures, "notes.txt"), "not offered");
            // Through the "+" tile: the file browser on pictures.
            var panel = GameObject.FindObjectOfType<MyDecalsPanel>()!;
            panel.Show(true);
            r.Host.Step();
            // Goes through the tile's button, so that the dialog opens with the filter the panel
            // gives it.
            Assert.True(EventSystem.SimulateClick(panel.grid.Find("Add Decal")!.gameObject.GetComponent<Button>()!));
            var dialog = FileDialog.Window!;
            Assert.Equal(new[] { "Pictures" }, FileDialog.Filters.Select(f => f.name));
            dialog.Open(pictures);
            dialog.Select(0); // the one file offered
            dialog.Confirm();
            // The dialog hands back no task to wait for, so the growing list of decals tells when
            // the import is done.
            Assert.True(r.Host.RunUntil(() => MyDecals.Current.all.Count == 1, 600), "the chosen picture was not imported");
            r.Host.Step();
            var decal = MyDecals.Current.all[0];
            Assert.Same(decal.sprite, r.Editor.Decal);
            Assert.False(decal.coloured);
            var counts = StampAndCount(r, model, Greenish);
            Assert.True(counts[0] > 200, $"{counts[0]} green texels: the mask did not take the picker's colour");
            // Choosing another decal commits it into the part's picture, and an undo takes the commit back, as with the packaged ones.
            Color32[] Picture() => ((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32();
            // While the decal is live, the part's own picture is still free of it; green appears
            // there only with the commit.
            Assert.DoesNotContain(Picture(), Greenish);
            // Goes back to the packaged decals, where the "star" button is.
            panel.Show(false);
            r.Host.Step();
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            Assert.Contains(Picture(), Greenish);
            var recorder = GameObject.FindObjectOfType<HistoryRecorder>()!;
            Assert.True(recorder.Undo());
            r.Host.Step();
            Assert.DoesNotContain(Picture(), Greenish);
            Assert.True(recorder.Redo());
            r.Host.Step();
            Assert.Contains(Picture(), Greenish);

            // A large opaque picture is kept at 1024 on its longer side, without transparency added.
            var photo = Path.Combine(r.App.Folder, "photo.jpg");
            File.WriteAllBytes(photo, PictureFiles.Coloured("JPEG", 2000, 1000));
            var big = Import(r, photo)!;
            var copy = ImageCodec.Decode(File.ReadAllBytes(big.file), out int w, out int h);
            // The longer side goes from 2000 to 1024, a factor of 0.512, which takes the shorter
            // one from 1000 to 512.
            Assert.Equal((1024, 512), (w, h));
            Assert.All(copy, c => Assert.Equal(255, c.a));
            // Sorted, because the order in which a folder lists its files is not guaranteed, and
            // both the caller and the next run expect "disc" before "photo".
            kept.AddRange(Directory.GetFiles(MyDecals.folder).Order().Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))));
        });
        return kept;
    }

    /// <summary>The next start finds both under "Mine"; Remove asks, Cancel keeps, Remove deletes.</summary>
    static void NextStartFindsAndRemoves(List<(string name, byte[] bytes)> kept)
    {
        EditorRig.Run(r =>
        {
            var panel = GameObject.FindObjectOfType<MyDecalsPanel>()!;
            // The cells are there from the start, even though the panel still shows the packaged
            // decals.
            Assert.Equal(new[] { "disc", "photo" }, panel.decalCells.Select(c => c.decal.name));
            // Held on to, since its file path is needed after the cell has gone from the panel.
            var disc = panel.decalCells[0];
            Assert.False(disc.decal.coloured);
            Assert.False(panel.showingMine);
            panel.Show(true);
            r.Host.Step();
            Assert.True(EventSystem.SimulateClick(disc.cell.GetComponentInChildren<Button>()!));
            r.Host.Step();
            Assert.Same(disc.decal.sprite, r.Editor.Decal);
            Assert.True(panel.actions.activeSelf);
            Assert.False(panel.tint.gameObject.activeSelf); // a mask is always tinted
            EventSystem.SimulateClick(panel.remove);
            // The newest message box is the last in the list, so that is the one answered.
            Assert.True(EventSystem.SimulateClick(MessageBox.ButtonOf(MessageBox.Boxes[^1], "Cancel")));
            r.Host.Step();
            Assert.True(File.Exists(disc.decal.file));
            EventSystem.SimulateClick(panel.remove);
            Assert.True(EventSystem.SimulateClick(MessageBox.ButtonOf(MessageBox.Boxes[^1], "Remove")));
            r.Host.Step();
            Assert.False(File.Exists(disc.decal.file));
            // Removing the chosen decal must also clear the choice, or the editor would go on
            // stamping a picture that is no longer kept.
            Assert.Null(r.Editor.Decal);
            Assert.Equal(new[] { "photo" }, panel.decalCells.Select(c => c.decal.name));
        }, prepare: app =>
        {
            // The copies have to be in place before the editor starts, as nothing in this run
            // imports them.
            var folder = Path.Combine(app.Root, "Paint", MyDecals.FolderName);
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in kept) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        });
    }

    /// <summary>
    /// Each row holds a name, the content and how the notice begins. "cut.png" is the first 400
    /// bytes of a sound picture. "huge.gif" has only a header: its width bytes 0x20 0x4E, low byte
    /// first, make 0x4E20 or 20000, so it is refused on its stated size without any image data.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "notes.png", "not a picture at all"u8.ToArray(), "notes.png was not added to your decals. The file is no picture that can be imported" },
        { "cut.png", PictureFiles.Coloured("PNG", 300, 300)[..400], "cut.png was not added to your decals. The PNG picture is damaged" },
        { "huge.gif", "GIF89a"u8.ToArray().Concat(new byte[] { 0x20, 0x4E, 1, 0, 0, 0, 0 }).ToArray(), "huge.gif was not added to your decals. The GIF picture is too large to import (20000 × 1; at most 16384 a side)" },
        { "outside.svg", PictureFiles.Svg("<image href='/etc/passwd' width='9' height='9'/>"), "outside.svg was not added to your decals. The SVG names something outside itself (/etc/passwd)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_adds_no_decal_and_the_notice_says_why(string name, byte[] content, string notice)
    {
        EditorRig.Run(r =>
        {
            var notices = new List<string>();
            // Subscribed before the import, so that a notice given during it is not missed.
            LevelEditor.Notice += notices.Add;
            var before = r.Editor.Decal;
            var file = Path.Combine(r.App.Folder, name);
            File.WriteAllBytes(file, content);
            Assert.Null(Import(r, file));
            r.Host.Step(2);
            // Only the beginning is compared, as the notice may go on after the reason.
            Assert.Contains(notices, n => n.StartsWith(notice, StringComparison.Ordinal));
            Assert.Empty(MyDecals.Current.all);
            // Passes when the folder was not created at all as well as when it is empty.
            Assert.False(Directory.Exists(MyDecals.folder) && Directory.EnumerateFiles(MyDecals.folder).Any());
            Assert.Same(before, r.Editor.Decal);
        });
    }

    /// <summary>
    /// Calls the sorting directly, without an editor. Names and contents are crossed on purpose: a
    /// picture called ".glb", a model called ".png" and an SVG without an extension.
    /// </summary>
    [Fact]
    public void Dropped_files_are_told_apart_by_their_content_not_their_names()
    {
        using var app = new Support.AppSandbox();
        string At(string name, byte[] content)
        {
            var f = Path.Combine(app.Folder, name);
            File.WriteAllBytes(f, content);
            return f;
        }
        var logo = At("logo.png", PictureFiles.Coloured("PNG"));
        var named = At("picture.glb", PictureFiles.Coloured("WEBP"));
        var svg = At("drawing", PictureFiles.Mask("SVG"));
        // The letters "glTF" followed by the version number 2 in four bytes, lowest first, as a
        // binary glTF file begins.
        var model = At("model.png", "glTF\u0002\u0000\u0000\u0000"u8.ToArray());
        var other = At("second.glb", "glTF"u8.ToArray());
        var (pictures, first) = DecalImport.SortDropped(new[] { logo, model, named, other, svg });
        // The pictures keep the order in which they were dropped, with the models left out from
        // between them.
        Assert.Equal(new[] { logo, named, svg }, pictures);
        // Of the two models only the first dropped is returned; "second.glb" appears in neither
        // result.
        Assert.Equal(model, first);
    }
}
