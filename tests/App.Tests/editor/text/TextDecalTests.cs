/*
 * Drives the text decal sheet inside a running editor, each test passing its body to EditorRig.Run
 * and loading the mannequin first. Input goes in through the sheet's own controls, and a Host.Step
 * follows so the editor can act on it before results are read. PlaceText gives the edit and stamp
 * tests their live decal, while the empty-text test calls the sheet directly because nothing may
 * be placed. Results are judged by pose, by canvas texels, and by counting red texels in saved and
 * reopened textures.
 */
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// Text decals on the real editor screen with the packaged mannequin: placed from the sheet,
/// edited while live without moving, an empty text refused with its notice, and stamped,
/// undone, redone, saved and opened again like any decal.
/// </summary>
public class TextDecalTests
{
    static TextDecalSheet Sheet => GameObject.FindObjectOfType<TextDecalSheet>()!;
    static HistoryRecorder Recorder => GameObject.FindObjectOfType<HistoryRecorder>()!;
    static DecalColorPicker Picker => GameObject.FindObjectOfType<DecalColorPicker>()!;

    /// <summary>The text typed into the sheet, made the decal and touched onto the model's front.</summary>
    static Vector2 PlaceText(EditorRig r, string text)
    {
        var sheet = Sheet;
        sheet.Open();
        sheet.controls.field.text = text;
        Assert.True(sheet.Place());
        r.Host.Step();
        var at = HistoryTests.OnModel(r, new Vector2(0, 60));
        r.Touch(at);
        // Callers rely on both checks: the edit test reads projector.frame without a null test of
        // its own.
        Assert.True(sheet.live);
        Assert.True(r.Editor.projector.casting);
        return at;
    }

    /// <summary>
    /// The returned list goes on filling after the call, so take it before the action under test;
    /// earlier notices are not in it.
    /// </summary>
    static List<string> Notices(EditorRig r)
    {
        var said = new List<string>();
        LevelEditor.Notice += said.Add;
        return said;
    }

    [Fact]
    public void Editing_the_live_text_draws_it_again_where_it_stands_turned_and_sized_as_it_was() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        PlaceText(r, "Sam");
        var t = r.Editor.brushCursor.transform;
        // A turn of 0.6 radians and a scale of 1.7 differ from the identity pose, so an edit that
        // reset either would show up in SamePose.
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        t.localScale = new Vector3(1.7f, 1.7f, 1);
        r.Host.Step();
        // The baseline is read after the step, once the new turn and scale have reached the
        // editor.
        var before = LiveDecalState.Of(r.Editor);
        var frame = r.Editor.projector.frame!.Value;
        var texture = r.Editor.Decal!.texture;
        float width = r.Editor.Decal.rect.width;
        var shown = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
        var said = Notices(r);
        var sheet = Sheet;

        // The edits build on one another, so their order counts. Stepping the font first makes the
        // later choice of row 0, the default family, a visible change; emptying comes last because
        // it must leave the picture alone.
        foreach (var (name, edit) in new (string, Action)[]
        {
            ("typed", () => sheet.controls.field.text = "Samantha"),
            ("bold", () => sheet.controls.bold.isOn = true),
            ("italic", () => sheet.controls.italic.isOn = true),
            ("outline", () => sheet.StepOutline(6)),
            ("font", () => sheet.StepFont(1)),
            ("font from the list", () =>
            {
                sheet.ToggleFontList();
                var rows = sheet.controls.fontRows;
                Assert.True(rows.childCount >= 2, $"{rows.childCount} families listed");
                rows.GetChild(0).gameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
                Assert.False(sheet.controls.fontList.activeSelf);
                Assert.Equal(TextFonts.DefaultFamily, sheet.family);
            }),
            ("emptied", () => sheet.controls.field.text = ""),
        })
        {
            edit();
            r.Host.Step();
            var now = LiveDecalState.Of(r.Editor);
            Assert.True(before.SamePose(now), $"{name}: the decal moved ({before} against {now})");
            Assert.Same(texture, r.Editor.Decal!.texture);
            Assert.True(sheet.live, name);
            // Its height on the model stays; its middle stays where it was touched.
            var f = r.Editor.projector.frame!.Value;
            // Centre and up vector are pinned but the frame's width is not, since a longer text
            // may widen the decal.
            Assert.True((f.centre - frame.centre).Length() < 1e-5f, name);
            Assert.Equal(frame.up.Length(), f.up.Length(), 4);
            // The canvas shows each change (an emptied text keeps the last picture).
            var drawn = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
            // Compares texel by texel with the canvas after the previous edit, not the first one,
            // so each edit has to make its own difference.
            int changed = shown.Zip(drawn).Count(p => !p.First.Equals(p.Second));
            Assert.True(name == "emptied" ? changed == 0 : changed > 100, $"{name}: {changed} texels of the canvas changed");
            shown = drawn;
        }
        // If "Sam" was 100 pixels wide, this wants over 180 for "Samantha"; the later check wants
        // under 150 once "Sam" is typed again, so the long text cannot pass there.
        Assert.True(r.Editor.Decal!.rect.width > width * 1.8f, $"{r.Editor.Decal.rect.width} pixels wide against {width}");
        // Emptied to be typed anew, the decal keeps its last text, without a word.
        Assert.Empty(said);
        // Committed, brought back by an undo, typed shorter, committed again by a redo and brought
        // back once more: the history swaps in the decal as it was last, the text whole as it is now.
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        Assert.True(Recorder.Undo());
        r.Host.Step();
        Assert.True(sheet.live);
        sheet.controls.field.text = "Sam";
        r.Host.Step();
        Assert.True(Recorder.Redo());
        r.Host.Step();
        Assert.True(Recorder.Undo());
        r.Host.Step();
        // The undo must bring back the very sprite the sheet now draws, not the one that was
        // current at the stamp.
        Assert.Same(sheet.livePicture!.sprite, r.Editor.Decal);
        Assert.True(r.Editor.Decal!.rect.width < width * 1.5f, $"{r.Editor.Decal.rect.width} pixels wide for Sam");
        Assert.Empty(r.App.Errors);
    });

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_text_makes_no_decal_and_says_why(string text) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var said = Notices(r);
        // Counted before Place, so a refused text that still added a history step would be caught.
        int steps = Recorder.history.doneCount;
        Sheet.Open();
        Sheet.controls.field.text = text;
        Assert.False(Sheet.Place());
        r.Host.Step();
        Assert.Null(r.Editor.Decal);
        Assert.False(Sheet.live);
        Assert.Equal(steps, Recorder.history.doneCount);
        // Comparing whole lists also fails if the notice is raised twice.
        Assert.Equal(new[] { TextDecalSheet.EmptyTextNotice }, said);
        Assert.True(GameObject.FindObjectOfType<NoticeToast>()!.panel.activeSelf, "the notice is not on screen");
    });

    [Fact]
    public void A_text_decal_is_stamped_undone_redone_saved_and_opened_again() => EditorRig.Run(r =>
    {
        var model = r.Load(LibraryScene.Mannequin);
        // Pure red is chosen before the text is placed, because Red recognises the stamp by this
        // colour.
        Picker.Color = new Color(1, 0, 0, 1);
        // Each call needs its own name, which becomes both the record's name and the folder of the
        // returned glTF.
        string Saved(string name)
        {
            r.LoadSave.Save(Path.Combine(r.App.Root, "Paint", name + ".json"), false);
            r.Host.Step();
            return Path.Combine(r.App.Root, "Paint", name, "gltf", model.name + ".gltf");
        }
        int RedIn(string gltf)
        {
            var saved = GltfFile.Read(gltf);
            return Enumerable.Range(0, saved.List("images").Count)
                .Sum(i => Red(Engine.Formats.ImageCodec.DecodeTexture(saved.Image(i))));
        }
        // The model's own red texels are counted first, so later checks measure only what the
        // stamp added.
        int plain = RedIn(Saved("plain"));
        PlaceText(r, "NAME");
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        var painted = Saved("painted");
        int red = RedIn(painted);
        Assert.True(red > plain + 200, $"{red} red texels saved after the stamp, {plain} before");

        while (Recorder.Undo()) r.Host.Step();
        // Equality, not a tolerance: undoing every step must restore the exact count.
        Assert.Equal(plain, RedIn(Saved("undone")));
        while (Recorder.Redo()) r.Host.Step();
        Assert.Equal(red, RedIn(Saved("redone")));

        // Opened again, the model shows the stamped text.
        var reopened = r.Load(painted);
        // Renderers may share a texture; Distinct counts it once, and OfType drops missing ones.
        int shown = reopened.GetComponentsInChildren<Renderer>().Select(p => p.sharedMaterial?.mainTexture).OfType<Texture2D>().Distinct().Sum(Red);
        Assert.True(shown > plain + 200, $"{shown} red texels in the reopened model, {plain} before the stamp");
        Assert.Empty(r.App.Errors);
    });

    /// <summary>
    /// Counts strongly red texels whatever their alpha: (255, 0, 0) counts, white fails on green
    /// and blue.
    /// </summary>
    static int Red(Texture2D t)
    {
        int n = 0;
        foreach (var c in t.PixelSpan)
            if (c.r > 200 && c.g < 60 && c.b < 60) n++;
        return n;
    }
}
