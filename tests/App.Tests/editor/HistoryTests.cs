/*
 * Drives the real editor through EditorRig and checks the undo history by what can be seen rather
 * than by its inner data. The main test lets Prepare build the starting state and hand back the
 * step, takes a Snapshot on each side of it, then undoes and redoes while comparing against the
 * two. The other tests cover memory use, pictures larger than the canvas, decals cast over two
 * parts, keys and buttons, saving and loading. Live decals matter throughout: choosing another
 * decal commits the one on the model, so Choose both selects and commits.
 */
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The undo history on the real editor screen with the packaged mannequin (a skinned, textured
/// model): every kind of step undoes to the state before it and redoes to the state after it, as
/// the painting, the live decal, the pose, the colour and the model's parts show.
/// </summary>
public class HistoryTests
{
    /// <summary>What the user can see change: the canvas with and without the live decal, the live decal, the pose, the colour, the parts.</summary>
    sealed record Snapshot(Color32[] canvas, Color32[] painting, LiveDecalState decal, Quaternion[] joints, Color colour, int parts)
    {
        /// <summary>
        /// Reads the canvas twice, with the live decal shown and hidden, so that a wrong undo can
        /// be traced either to the decal or to the paint beneath it.
        /// </summary>
        public static Snapshot Take(EditorRig r)
        {
            var e = r.Editor;
            var shown = e.SaveTexture(e.canvasTexture).GetPixels32();
            // The cursor's earlier state is put back after the second reading; otherwise taking a
            // snapshot would itself change what the next comparison sees.
            bool was = e.brushCursor.activeSelf;
            e.brushCursor.SetActive(false);
            var painting = e.SaveTexture(e.canvasTexture).GetPixels32();
            e.brushCursor.SetActive(was);
            var model = r.LoadSave.target!;
            return new Snapshot(shown, painting, LiveDecalState.Of(e),
                model.transform.SelfAndDescendants().Select(t => t.localRotation).ToArray(),
                Picker.resultColor, model.GetComponentsInChildren<Renderer>().Length);
        }

        /// <summary>
        /// Texels that differ by more than a level of rounding: a part put back by an undo is a copy
        /// whose surface is laid out anew, and the decal cast on it may round a texel the other way.
        /// </summary>
        static int Count(Color32[] a, Color32[] b) => a.Length != b.Length ? -1 : a.Zip(b).Count(x => !Near(x.First, x.Second));

        /// <summary>
        /// One level of difference in each channel, alpha included, still counts as equal: 200
        /// against 201 passes, 200 against 202 does not.
        /// </summary>
        static bool Near(Color32 a, Color32 b) =>
            Math.Abs(a.r - b.r) <= 1 && Math.Abs(a.g - b.g) <= 1 && Math.Abs(a.b - b.b) <= 1 && Math.Abs(a.a - b.a) <= 1;

        /// <summary>Where this and the other differ, or none.</summary>
        public string? Differs(Snapshot o)
        {
            // The checks run in a fixed order and the first difference is the one reported, so a
            // message about the canvas does not mean that the pose or the colour agrees.
            if (Count(canvas, o.canvas) is var c and > 0) return $"the canvas ({c} texels)";
            if (Count(painting, o.painting) is var p and > 0) return $"the painting under the live decal ({p} texels)";
            if (!decal.SamePose(o.decal) || decal.decal != o.decal.decal) return $"the live decal ({decal} against {o.decal})";
            // A quaternion and its negative are the same turn, hence the absolute value. The dot
            // product is the cosine of half the angle between them, so the limit of 1 - 1e-6 lets
            // a joint be about 0.16 degrees off. Lengths are compared first because Zip stops at
            // the shorter list.
            if (joints.Length != o.joints.Length || joints.Zip(o.joints).Any(j => MathF.Abs(Quaternion.Dot(j.First, j.Second)) < 1 - 1e-6f)) return "the pose";
            if (colour != o.colour) return $"the colour ({colour} against {o.colour})";
            if (parts != o.parts) return $"the parts ({parts} against {o.parts})";
            return null;
        }
    }

    /// <summary>
    /// Looked up anew at each use, so no object from an earlier test's scene is held on to.
    /// </summary>
    static DecalColorPicker Picker => GameObject.FindObjectOfType<DecalColorPicker>()!;

    static HistoryRecorder Recorder => GameObject.FindObjectOfType<HistoryRecorder>()!;

    /// <summary>A pixel of the model near the middle of the view whose touch lands on a painted surface.</summary>
    internal static Vector2 OnModel(EditorRig r, Vector2 nudge)
    {
        // The search starts at the model's parent as projected on the screen, shifted by the nudge
        // in pixels. Hits without a texture coordinate are passed over, since nothing could be
        // painted there.
        var pivot = r.MainCamera.WorldToScreenPoint(r.LoadSave.target!.transform.parent!.position);
        var px = r.FindPixel(new Vector2(pivot.X, pivot.Y) + nudge, (_, h) => h.hasTextureCoord);
        Assert.True(px.HasValue, "no painted surface near the middle of the view");
        return px!.Value;
    }

    /// <summary>
    /// Makes six equal moves between press and release. For a distance of (30, 10) the first move
    /// ends 5 pixels across and the last exactly at from + by, so callers can work out where the
    /// next drag has to start.
    /// </summary>
    static void Drag(EditorRig r, Vector2 from, Vector2 by)
    {
        r.PressAt(from);
        for (int i = 1; i <= 6; i++) r.MoveTo(from + by * (i / 6f));
        r.Release();
    }

    /// <summary>
    /// Goes through the decal's own button. If a decal is live on the model, this same call also
    /// commits it, or removes the part when the live one is the remover.
    /// </summary>
    static void Choose(EditorRig r, string decal)
    {
        r.DecalButton(decal).SendDecal();
        r.Host.Step();
    }

    /// <summary>A live circle decal placed on the model, the tool Move.</summary>
    static Vector2 Placed(EditorRig r)
    {
        // The touched pixel is returned because the drags that follow must begin on the decal
        // itself.
        Choose(r, "circle");
        var at = OnModel(r, new Vector2(0, 60));
        r.Touch(at);
        Assert.True(r.Editor.brushCursor.activeSelf);
        return at;
    }

    /// <summary>
    /// Each name serves twice: it selects the case in Prepare, and it must equal the name the
    /// history gives the step, which the test compares with undoName and the button tips.
    /// </summary>
    public static readonly TheoryData<string> Kinds = new()
    {
        "place decal", "move decal", "rotate decal", "scale decal", "commit decal", "delete part", "clear decal", "pose", "change colour",
    };

    /// <summary>Brings the editor to the state before the step and returns the step.</summary>
    static Action Prepare(EditorRig r, string kind)
    {
        // Code outside the returned action runs before the first snapshot and belongs to the
        // starting state; only the action is measured. Moving a line from one to the other changes
        // what the undo is expected to restore.
        switch (kind)
        {
            case "place decal":
            {
                // The part is made active by a first stamp, which is then taken off again.
                var at = Placed(r);
                // The "New" button takes the live decal off while the circle stays chosen, so the
                // later touch, a few pixels away, places it again.
                EventSystem.SimulateClick(GameObject.Find("Editor UI")!.transform.Find("Top Bar/New")!.gameObject.GetComponent<Button>()!);
                r.Host.Step();
                return () => r.Touch(at + new Vector2(6, -4));
            }
            case "move decal":
            {
                // Placing leaves the Move tool active, so a drag from the touched pixel needs no
                // change of tool.
                var at = Placed(r);
                return () => Drag(r, at, new Vector2(24, 14));
            }
            case "rotate decal":
            case "scale decal":
            {
                var at = Placed(r);
                // The tool is changed here and given a frame, so that the change is over before
                // the snapshot and the drag is the one thing measured.
                r.Editor.SelectTool(kind == "rotate decal" ? LevelEditor.Tool.Rotate : LevelEditor.Tool.Scale);
                r.Host.Step();
                return () => Drag(r, at, new Vector2(30, 10));
            }
            case "commit decal":
                Placed(r);
                // Choosing a different decal is what bakes the circle into the picture.
                return () => Choose(r, "square");
            case "delete part":
            {
                // A commit first, so that the part's painting is one of the canvas's own pictures.
                var at = Placed(r);
                // Choosing the remover commits the circle, and the touch then sets the remover on
                // the part. The part goes only with the next choice, so that choice is the step
                // under test.
                Choose(r, "DELETE");
                r.Touch(at);
                return () => Choose(r, "star");
            }
            case "clear decal":
                Placed(r);
                return () =>
                {
                    EventSystem.SimulateClick(GameObject.Find("Editor UI")!.transform.Find("Top Bar/New")!.gameObject.GetComponent<Button>()!);
                    r.Host.Step();
                };
            case "pose":
            {
                // The drag relies on Pose being the active tool after a load, before any decal is
                // chosen; with another tool it would not turn a joint.
                Assert.Equal(LevelEditor.Tool.Pose, r.Editor.tool);
                var at = OnModel(r, new Vector2(40, 40));
                // The pointer is brought over the model for a frame first, so the snapshot is
                // taken with the pointer already in place.
                r.Host.MovePointer(at);
                r.Host.Step();
                return () => Drag(r, at, new Vector2(40, -35));
            }
            case "change colour":
            {
                // The drag runs from 20% to 70% of the area's width and from 80% to 50% of its
                // height, so both ends lie inside it whatever its size on the screen.
                var area = Picker.satvalGO.ScreenRect();
                var from = new Vector2(area.xMin + area.width * 0.2f, area.yMin + area.height * 0.8f);
                return () => Drag(r, from, new Vector2(area.width * 0.5f, -area.height * 0.3f));
            }
        }
        throw new ArgumentException(kind);
    }

    /// <summary>
    /// Runs once for each name in Kinds. The step has to change something visible, be recorded
    /// under its name and survive being undone and redone twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_step_undoes_to_the_state_before_it_and_redoes_to_the_state_after_it(string kind) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var step = Prepare(r, kind);
        var history = Recorder.history;
        // The preparation may have recorded steps of its own, so the count is compared with this
        // number and not with zero.
        int stepsBefore = history.doneCount;
        var before = Snapshot.Take(r);

        step();
        r.Host.Step();
        var after = Snapshot.Take(r);
        // Without a visible change the undo checks below would pass even if undoing did nothing.
        Assert.NotNull(after.Differs(before));
        // The whole gesture must be a single step: a drag of six moves adds one, not six.
        Assert.Equal(stepsBefore + 1, history.doneCount);
        Assert.Equal(kind, history.undoName);
        Assert.Equal("Undo " + kind, Tip("Undo"));

        // The second round shows that undo and redo leave a state from which they work again, for
        // instance when a deleted part has come back as a copy.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(Recorder.Undo());
            r.Host.Step();
            Same(before, Snapshot.Take(r), $"undo {round + 1}");
            Assert.Equal(kind, history.redoName);
            Assert.Equal("Redo " + kind, Tip("Redo"));

            Assert.True(Recorder.Redo());
            r.Host.Step();
            Same(after, Snapshot.Take(r), $"redo {round + 1}");
        }
        Assert.Empty(r.App.Errors);
    });

    /// <summary>
    /// On failure the message lists the recorded steps, marks the silent ones and says how many are
    /// done, which shows where in the history the states parted.
    /// </summary>
    static void Same(Snapshot expected, Snapshot actual, string when)
    {
        var d = actual.Differs(expected);
        var h = Recorder.history;
        Assert.True(d == null, $"after {when}, {d} differs; steps {string.Join(", ", h.steps.Select(s => s.name + (s.silent ? " (silent)" : "")))}, {h.doneCount} done");
    }

    static string Tip(string button)
    {
        var b = GameObject.Find("Editor UI")!.transform.Find("Top Bar/" + button)!.gameObject;
        return b.GetComponent<BarButton>()!.tip;
    }

    /// <summary>
    /// Guards the memory cost of a commit, which is taken from the last recorded step after a
    /// circle has been placed and another decal chosen.
    /// </summary>
    [Fact]
    public void A_commit_keeps_only_the_changed_rectangle_of_the_canvas_compressed() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        Placed(r);
        Choose(r, "square");
        var commit = Assert.IsType<CompoundStep>(Recorder.history.steps[^1]);
        Assert.Equal("commit decal", commit.name);
        // The decal covers a small part of the 2048 x 2048 canvas: the step holds far less than the canvas.
        Assert.InRange(commit.bytes, 1, 2048L * 2048 * 4 / 20);
        // The history's bound is the setting's (256 MB unless set otherwise).
        Assert.Equal(AppServices.Settings.HistoryLimitMegabytes * 1024L * 1024, Recorder.history.limitBytes);
    });

    /// <summary>
    /// The part's picture is 4096 texels a side, twice the canvas. An undo that went through the
    /// canvas would lose detail, so the original texels are compared one by one.
    /// </summary>
    [Fact]
    public void Undoing_a_commit_on_a_picture_larger_than_the_canvas_brings_back_its_own_texels() => EditorRig.Run(r =>
    {
        var folder = Path.Combine(r.App.Folder, "models");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Rigged.glb");
        File.WriteAllBytes(path, new RiggedFixture(4096).Glb());
        var model = r.Load(path);
        var torso = model.GetComponentsInChildren<Renderer>().Single(p => p.gameObject.name == "TorsoNode");
        // Copied before anything is painted, as the reference for both the undo and the redo.
        var original = Assert.IsType<Texture2D>(torso.sharedMaterial!.mainTexture).GetPixels32();
        Choose(r, "circle");
        // Only pixels that hit the torso are accepted, because the reference copy was taken from
        // the torso's picture alone.
        var at = r.FindPixel(new Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider!.gameObject.name == "TorsoNode", 300);
        Assert.True(at != null, "the torso is not under the pointer anywhere");
        r.Touch(at!.Value);
        Choose(r, "square");
        var baked = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
        // The commit must keep the picture's own size rather than bring it down to the canvas.
        Assert.Equal((4096, 4096), (baked.width, baked.height));

        Assert.True(Recorder.Undo());
        r.Host.Step();
        var back = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture).GetPixels32();
        Assert.Equal(original.Length, back.Length);
        int differ = 0;
        // Colours must match exactly, with no rounding allowed; alpha is left out of the
        // comparison.
        for (int i = 0; i < back.Length; i++)
            if (back[i].r != original[i].r || back[i].g != original[i].g || back[i].b != original[i].b) differ++;
        Assert.Equal(0, differ);
        Assert.True(Recorder.Redo());
        r.Host.Step();
        var again = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture).GetPixels32();
        // Looks at every 64th texel, 262,144 of the 16,777,216, and needs a single one that
        // differs in red or green to show that the paint is back.
        Assert.Contains(Enumerable.Range(0, again.Length / 64), i => again[i * 64].r != original[i * 64].r || again[i * 64].g != original[i * 64].g);
        Assert.Empty(r.App.Errors);
    });

    /// <summary>
    /// Checks that a commit and its undo treat the touched part and the part the decal spills onto
    /// as one step.
    /// </summary>
    [Fact]
    public void Undoing_a_commit_of_a_decal_cast_across_two_parts_takes_it_off_both_and_redoing_puts_it_on_both() => EditorRig.Run(r =>
    {
        // Two quads side by side, like a sleeve and a hand: the decal reaches the second on a canvas of its own.
        var parts = ProjectionProbe.TwoTouchingParts(r);
        // White leaves the gradient's values unchanged when the picker's colour is multiplied in,
        // and Decode is given that same colour to read them back.
        Picker.Color = new Color(1, 1, 1, 1);
        r.Host.Step();
        r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
        // Enlarged so that the decal reaches past the touched quad; the check of sideParts below
        // confirms that it does.
        r.Editor.brushCursor.transform.localScale = new Vector3(3, 3, 1);
        r.Host.Step();
        var near = r.MainCamera.WorldToScreenPoint(new Vector3(-0.2f, 0.1f, 5));
        r.Touch(new Vector2(MathF.Round(near.X), MathF.Round(near.Y)));
        // Kept from the live cast because the same sample points must be examined later, when the
        // decal is committed and no longer live.
        var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");
        Assert.Equal(new[] { parts[1].renderer }, r.Editor.projector.sideParts);

        // The pictures under the live decal (hidden, the other part shows its own picture): how many
        // points of each part, well inside the decal, show the decal where it is cast.
        int[] Shown()
        {
            // Hiding the cursor and stepping a frame takes the live cast out of what is read; both
            // are reversed before returning, so the callers find the decal as they left it.
            bool was = r.Editor.brushCursor.activeSelf;
            r.Editor.brushCursor.SetActive(false);
            r.Host.Step();
            var pictures = new[] { r.Editor.paint!.baseTexture, parts[1].renderer.sharedMaterial!.mainTexture };
            var counts = new int[2];
            for (int i = 0; i < 2; i++)
            {
                var picture = Assert.IsType<Texture2D>(pictures[i]);
                // Points near the decal's rim are dropped, as blending there could spoil the
                // reading. At least four must remain on each part, or the counts would say little.
                var cast = ProjectionProbe.Samples(parts[i].collider, frame).Where(s => ProjectionProbe.WellInside(s, frame)).ToList();
                Assert.True(cast.Count >= 4, $"{parts[i].renderer.gameObject.name}: only {cast.Count} points inside the decal");
                // A point counts when its texel decodes to a position within 0.04 of where the
                // cast put it; a texel that cannot be decoded does not count.
                counts[i] = cast.Count(s => ProjectionProbe.Decode(ProjectionProbe.Read(picture, s.uv), Picker.resultColor) is { } got
                    && Vector2.Distance(got, new Vector2(s.cast.X, s.cast.Y)) < 0.04f);
            }
            r.Editor.brushCursor.SetActive(was);
            r.Host.Step();
            return counts;
        }

        var before = Shown();
        // While the decal is only live, neither part's own picture may hold any of it.
        Assert.Equal(new[] { 0, 0 }, before);
        r.DecalButton("square").SendDecal();
        r.Host.Step();
        // After the commit the decal lies in the pictures themselves, so the projector has no
        // other part left to cast on.
        Assert.Empty(r.Editor.projector.sideParts);
        var committed = Shown();
        Assert.All(committed, n => Assert.True(n >= 4, $"the commit painted only {n} points of a part"));
        Assert.Equal("commit decal", Recorder.history.undoName);

        for (int round = 0; round < 2; round++)
        {
            Assert.True(Recorder.Undo());
            r.Host.Step();
            // The live decal is back, cast on both parts again, over pictures without it.
            Assert.True(r.Editor.brushCursor.activeSelf);
            Assert.Equal(new[] { parts[1].renderer }, r.Editor.projector.sideParts);
            Assert.Equal(before, Shown());

            Assert.True(Recorder.Redo());
            r.Host.Step();
            Assert.Empty(r.Editor.projector.sideParts);
            // The counts must equal those of the first commit, so a redo that painted only one of
            // the parts would show here.
            Assert.Equal(committed, Shown());
        }
        Assert.Empty(r.App.Errors);
    });

    /// <summary>
    /// Walks one placed and moved decal through the keyboard shortcuts first and the bar's buttons
    /// after, checking the buttons' state on the way.
    /// </summary>
    [Fact]
    public void The_keys_and_buttons_undo_and_redo_and_grey_out_when_there_is_nothing_to_do() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var undo = GameObject.Find("Editor UI")!.transform.Find("Top Bar/Undo")!.gameObject.GetComponent<Button>()!;
        var redo = GameObject.Find("Editor UI")!.transform.Find("Top Bar/Redo")!.gameObject.GetComponent<Button>()!;
        r.Host.Step();
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);
        Assert.Equal(HistoryButtons.NothingToUndo, Tip("Undo"));

        var at = Placed(r);
        Drag(r, at, new Vector2(20, 10));
        r.Host.Step();
        Assert.True(undo.interactable);
        // The pose after the drag is the reference: an undo must leave it and a redo must come
        // back to it.
        var moved = LiveDecalState.Of(r.Editor);

        // Control stays down for the whole sequence: Z undoes, Y redoes, Z undoes again, and Shift
        // with Z redoes. The second undo is there to give the Shift shortcut something to redo.
        r.Host.KeyDown(Stampwell.Engine.Input.Key.LeftControl);
        r.Host.PressKey(Stampwell.Engine.Input.Key.Z);
        Assert.False(LiveDecalState.Of(r.Editor).SamePose(moved));
        Assert.True(redo.interactable);
        r.Host.PressKey(Stampwell.Engine.Input.Key.Y);
        Assert.True(LiveDecalState.Of(r.Editor).SamePose(moved));
        r.Host.PressKey(Stampwell.Engine.Input.Key.Z);
        r.Host.KeyDown(Stampwell.Engine.Input.Key.LeftShift);
        r.Host.PressKey(Stampwell.Engine.Input.Key.Z);
        r.Host.KeyUp(Stampwell.Engine.Input.Key.LeftShift);
        r.Host.KeyUp(Stampwell.Engine.Input.Key.LeftControl);
        Assert.True(LiveDecalState.Of(r.Editor).SamePose(moved));

        // The first click takes back the move, the second the placing, which empties the list of
        // steps to undo and greys the button out.
        Assert.True(EventSystem.SimulateClick(undo));
        r.Host.Step();
        Assert.True(EventSystem.SimulateClick(undo));
        r.Host.Step();
        Assert.False(r.Editor.brushCursor.activeSelf);
        Assert.False(undo.interactable);
        Assert.True(EventSystem.SimulateClick(redo));
        r.Host.Step();
        Assert.True(r.Editor.brushCursor.activeSelf);
    });

    /// <summary>
    /// Places a decal, moves it twice and undoes both moves, so that two steps are waiting to be
    /// redone when a new one is made.
    /// </summary>
    [Fact]
    public void A_new_step_after_undos_drops_the_steps_that_could_be_redone() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var at = Placed(r);
        Drag(r, at, new Vector2(20, 10));
        // Starts where the first drag ended, since the decal has moved there.
        Drag(r, at + new Vector2(20, 10), new Vector2(-10, 15));
        var h = Recorder.history;
        Assert.True(Recorder.Undo());
        Assert.True(Recorder.Undo());
        Assert.Equal("move decal", h.redoName);

        r.Editor.SelectTool(LevelEditor.Tool.Scale);
        r.Host.Step();
        // Starts from the first touch again, because the two undos have brought the decal back to
        // it.
        Drag(r, at, new Vector2(15, -15));
        Assert.True(!h.canRedo, string.Join(", ", h.steps.Select(s => s.name)) + $", {h.doneCount} done");
        Assert.Equal("scale decal", h.undoName);
        // Both moves are gone from the list itself and are not merely out of reach of a redo.
        Assert.Equal(new[] { "place decal", "scale decal" }, h.steps.Select(s => s.name));
    });

    /// <summary>
    /// A save paints the live decal into the picture without the user asking for a step, so one
    /// undo has to reverse both the placing and that painting.
    /// </summary>
    [Fact]
    public void A_save_bakes_the_live_decal_yet_undoing_the_decal_takes_that_back_too() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        // The first stamp makes the part active; undone, the part shows the canvas without it.
        Placed(r);
        Assert.True(Recorder.Undo());
        r.Host.Step();
        var before = Snapshot.Take(r);
        // Brings the decal back, so that it is live when the save runs.
        Assert.True(Recorder.Redo());

        r.LoadSave.Save(Path.Combine(r.App.Root, "Paint", "saved.json"), false);
        r.Host.Step();
        // Nothing the user did: the save is no step of its own.
        Assert.Equal("place decal", Recorder.history.undoName);
        Assert.True(Recorder.Undo());
        r.Host.Step();
        Same(before, Snapshot.Take(r), "the undo after the save");
        // Nothing may be left over: whatever the save recorded went together with the placing.
        Assert.False(Recorder.history.canUndo);
    });

    /// <summary>
    /// Compares saved files rather than the screen, by counting strongly red texels before
    /// painting, after it, after undoing everything and after redoing everything.
    /// </summary>
    [Fact]
    public void A_save_writes_what_is_shown_after_undos_and_redos() => EditorRig.Run(r =>
    {
        var model = r.Load(LibraryScene.Mannequin);
        Picker.Color = new Color(1, 0, 0, 1);
        int RedInSave(string name)
        {
            r.LoadSave.Save(Path.Combine(r.App.Root, "Paint", name + ".json"), false);
            r.Host.Step();
            // Each save has a name of its own, so the file read back is the one just written and
            // not a result of an earlier count.
            var saved = GltfFile.Read(Path.Combine(r.App.Root, "Paint", name, "gltf", model.name + ".gltf"));
            int red = 0;
            // Goes through all the images in the file, as the decal may be in any of them. Red of
            // the model's own is counted too, which is why the results are compared with the plain
            // save.
            for (int i = 0; i < saved.List("images").Count; i++)
                foreach (var c in Engine.Formats.ImageCodec.DecodeTexture(saved.Image(i)).PixelSpan)
                    if (c.r > 200 && c.g < 60 && c.b < 60) red++;
            return red;
        }
        int plain = RedInSave("plain");
        Placed(r);
        Choose(r, "square");
        int painted = RedInSave("painted");
        Assert.True(painted > plain + 50, $"{painted} red texels saved after the stamp, {plain} before");

        while (Recorder.Undo()) r.Host.Step();
        // The count must match exactly. This save also happens while steps wait to be redone, and
        // the redo that follows works only if saving has not dropped them.
        Assert.Equal(plain, RedInSave("undone"));
        while (Recorder.Redo()) r.Host.Step();
        Assert.Equal(painted, RedInSave("redone"));
        Assert.Empty(r.App.Errors);
    });

    /// <summary>
    /// Steps refer to the model they were made on, so even loading the same model again must leave
    /// nothing to undo or redo.
    /// </summary>
    [Fact]
    public void Loading_another_model_starts_a_new_history() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        Placed(r);
        Assert.True(Recorder.history.canUndo);
        r.Load(LibraryScene.Mannequin);
        Assert.False(Recorder.history.canUndo);
        Assert.False(Recorder.history.canRedo);
        Assert.Equal(0, Recorder.history.count);
    });
}
