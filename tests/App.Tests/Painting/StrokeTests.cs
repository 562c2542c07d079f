/*
 * Drives brush and eraser strokes through an EditorRig and reads the resulting pictures back texel
 * by texel. A test stages a model, calls Choose to set the tool and its settings, then Drag, and
 * after the release takes the active part's picture from Painted. Pixel turns a world point into
 * the screen point to drag through, and At goes the other way, from a screen point by ray cast to
 * a texel. The settings sit in the shared UserSettings.instance, so Choose must run before the
 * drag it is meant for. The history in the editor's recorder is checked beside the texels, by step
 * name and by count.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// Brush and eraser strokes on the real device: cast like the live decal (across a seam, never onto
/// the back), one coverage for the whole stroke at its opacity, no gaps in a fast drag, the eraser
/// giving the part's first texels back, each stroke one step of the history, saved as shown.
/// </summary>
public class StrokeTests
{
    /// <summary>
    /// With green and blue at zero, coverage can be read off the texel: over white, a coverage of k
    /// leaves green and blue at 1 − k.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>Chooses a stroke tool with the given settings and the picker's colour.</summary>
    internal static BrushSettings Choose(EditorRig r, int tool, float size, float hardness = 1, float opacity = 1, float spacing = 0.15f, Color? colour = null)
    {
        r.Editor.SelectTool(tool);
        GameObject.FindObjectOfType<DecalColorPicker>()!.Color = colour ?? Red;
        // Brush and eraser keep settings of their own. A tool other than the eraser gets the
        // brush's, and the caller receives the same object that was written to.
        var s = tool == LevelEditor.Tool.Eraser ? UserSettings.instance.eraser : UserSettings.instance.brush;
        (s.size, s.hardness, s.opacity, s.spacing, s.pictureTip) = (size, hardness, opacity, spacing, false);
        // One frame runs with the new tool, colour and settings before the caller presses.
        r.Host.Step();
        return s;
    }

    /// <summary>A drag through the points, one frame each, then the release.</summary>
    internal static void Drag(EditorRig r, params Vector2[] points)
    {
        // The first point is pressed and the later ones are moved to, so two points make one
        // single jump across the whole way. At least one point is needed, as an empty list throws
        // here.
        r.PressAt(points[0]);
        foreach (var p in points.Skip(1)) r.MoveTo(p);
        r.Release();
    }

    static Vector2 Pixel(EditorRig r, Vector3 world)
    {
        // Rounding to whole pixels moves the point by up to half a pixel on each axis, so checks
        // at these points need a little room around them.
        var p = r.MainCamera.WorldToScreenPoint(world);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>
    /// IsType demands exactly a Texture2D, so a part without a picture, or one showing a
    /// RenderTexture, fails here. This reads the part the editor has active; another part's picture
    /// has to come from its material.
    /// </summary>
    static Texture2D Painted(EditorRig r) => Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);

    /// <summary>A flat square facing the camera with a picture of random opaque texels at the canvas's size (none: blank white).</summary>
    static (Renderer renderer, MeshCollider collider, Texture2D? picture) Square(EditorRig r, bool textured)
    {
        var root = new GameObject("Model");
        Texture2D? picture = null;
        if (textured)
        {
            picture = new Texture2D(2048, 2048, TextureFormat.RGBA32) { name = "noise" };
            // The fixed seed gives the same noise on each run. Neighbouring texels differ at
            // random, so a picture given back shifted or blurred would not pass an exact
            // comparison.
            var random = new Random(7);
            var px = picture.PixelSpan;
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            picture.Apply();
        }
        var go = EditorStage.Quad("Square", picture, unlit: true);
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3(0, 0, 5);
        go.transform.localScale = new Vector3(2.4f, 2.4f, 1);
        var mc = go.AddComponent<MeshCollider>();
        // The collider takes the very mesh that is drawn, so the texture coordinates of a ray hit
        // are those of the visible square.
        mc.sharedMesh = go.GetComponent<MeshFilter>()!.sharedMesh;
        // The target is set once the square has its mesh, picture and collider, and two frames
        // pass before a test uses it.
        r.LoadSave.target = root;
        r.Host.Step(2);
        return (go.GetComponent<Renderer>()!, mc, picture);
    }

    /// <summary>The texel of a picture under a screen pixel of the square.</summary>
    static Color At(EditorRig r, Texture2D t, Vector2 px)
    {
        // The ray goes through the scene as it stands now, so the model must not have moved
        // between the stroke and this reading.
        Assert.True(r.Cast(px, out var hit), $"nothing under {px}");
        return ProjectionProbe.Read(t, EditorRig.Wrapped(hit));
    }

    /// <summary>
    /// Predicts where one dab is cast, paints it, and judges the texels by that prediction: red on
    /// both sides of the seam, unchanged on faces turned away. The same points are then read again
    /// from the saved and reopened model.
    /// </summary>
    [Fact]
    public void A_stroke_over_a_seam_continues_on_both_islands_leaves_the_back_and_shows_once_saved_and_reopened()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Mannequin.glb");
        EditorRig.Run(r =>
        {
            var go = r.Load(path);
            var part = SurfaceDecalTests.MainPart(go);
            var (seam, px) = SurfaceDecalTests.SeamInView(r, go, part);
            var renderer = part.gameObject.GetComponent<Renderer>()!;
            r.Editor.paint!.Activate(renderer);
            r.Host.Step();
            // The reference for the faces turned away has to be taken before the drag, with the
            // part already active and its canvas drawn.
            var before = r.Editor.SaveTexture(r.Editor.canvasTexture);
            Choose(r, LevelEditor.Tool.Brush, size: 90);
            Assert.True(r.Cast(px, out var hit));
            // The frame comes from the same hit and size as the stroke. The 90 here must stay
            // equal to the size given to Choose, or the samples would be judged against another
            // dab.
            var frame = (r.Editor.strokes.Cast(hit, 90, 1) ?? throw new Xunit.Sdk.XunitException("no dab at the seam")).frame;

            // One pixel of movement is far below the dab spacing of 90 × 0.15 = 13.5 pixels, so
            // the stroke stays at the predicted frame.
            Drag(r, px, px + new Vector2(1, 0));
            var after = Painted(r);
            Assert.Equal("brush stroke", r.Editor.recorder!.history.undoName);

            var samples = ProjectionProbe.Samples(part, frame);
            float reach = frame.reach;
            // Mirrored halves show the same texels at two places: a place whose texels another place in the dab shows is left out.
            var reached = samples.Where(s => s.facing > 0 && Vector2.Distance(new Vector2(s.cast.X, s.cast.Y), new Vector2(0.5f)) < 0.5f && MathF.Abs(s.cast.Z) < frame.depth).ToList();
            // A rival place is one within 3 texels in the picture but more than 5 % of the reach
            // away on the surface. Ordinary neighbours are close in both and do not count.
            bool Own(ProjectionProbe.Sample s) => !reached.Any(o => Vector2.Distance(o.uv, s.uv) * after.width < 3 && Vector3.Distance(o.world, s.world) > reach * 0.05f);
            // Stricter than the reached set (0.4 of the cast square instead of 0.5, 0.8 of the
            // depth, facing above 0.3), so the rim of the dab and steep faces do not decide the
            // result.
            bool Inside(ProjectionProbe.Sample s) => s.facing > 0.3f && Vector2.Distance(new Vector2(s.cast.X, s.cast.Y), new Vector2(0.5f)) < 0.4f && MathF.Abs(s.cast.Z) < frame.depth * 0.8f;
            var inside = samples.Where(s => Inside(s) && Own(s)).ToList();
            bool IsRed(Color c) => c.r > 0.95f && c.g < 0.05f && c.b < 0.05f;
            foreach (var side in new[] { -1, 1 })
            {
                // The sign of the dot product with seam.across tells the side, and a strip of 5 %
                // of the reach along the seam is left out.
                var here = inside.Where(s => side * Vector3.Dot(s.world - seam.middle, seam.across) > reach * 0.05f).ToList();
                Assert.True(here.Count >= 4, $"only {here.Count} points on side {side} of the seam lie inside the dab");
                // With the fewest points allowed, 0.95 × 4 = 3.8, so all four must be red; with 20
                // points one may miss.
                Assert.True(here.Count(s => IsRed(ProjectionProbe.Read(after, s.uv))) >= 0.95 * here.Count, $"side {side} of the seam is not painted where the dab is cast");
            }
            var back = samples.Where((s, i) => i % 4 == 0 && s.facing < -0.2f && Vector3.Distance(s.world, frame.centre) < reach
                && SurfaceDecalTests.Roomy(part.sharedMesh!, s.triangle, after.width) && Own(s)).ToList();
            // Assert.All passes on an empty list, so the check below would prove nothing without
            // this count.
            Assert.True(back.Count >= 3, $"only {back.Count} faces turned away lie within the dab's reach");
            Assert.All(back, s => Assert.True(SurfaceDecalTests.Same(ProjectionProbe.Read(after, s.uv), ProjectionProbe.Read(before, s.uv), 2 / 255f), $"a face turned away (triangle {s.triangle}) was painted"));

            var glb = Path.Combine(r.App.Folder, "docs", "mannequin.glb");
            r.LoadSave.Save(glb, false);
            // The record lies beside the saved model under the same name with .json, and names the
            // model file to load.
            var reopened = r.Load(ModelFile.FromJson(File.ReadAllText(Path.ChangeExtension(glb, ".json"))).gltf!);
            // Loading makes new objects, so the part is found again by its name.
            var again = reopened.GetComponentsInChildren<Renderer>().First(x => x.gameObject.name == renderer.gameObject.name);
            var picture = Assert.IsType<Texture2D>(again == r.Editor.renderer ? r.Editor.paint.baseTexture : again.sharedMaterial!.mainTexture);
            Assert.True(inside.Count(s => IsRed(ProjectionProbe.Read(picture, s.uv))) >= 0.95 * inside.Count, "the reopened model does not show the stroke");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Red at opacity 0.5 over white leaves green and blue at 0.5, however many dabs cross the
    /// texel. The second stroke starts from that picture and gives 0.5 × 0.5 = 0.25. Were opacity
    /// laid on per dab, the first stroke would already fall below 0.5.
    /// </summary>
    [Fact]
    public void Opacity_covers_once_within_a_stroke_and_builds_up_across_two()
    {
        EditorRig.Run(r =>
        {
            Square(r, textured: false);
            // Dabs lie 60 × 0.05 = 3 pixels apart, so they overlap heavily even before the drag
            // turns back.
            Choose(r, LevelEditor.Tool.Brush, size: 60, opacity: 0.5f, spacing: 0.05f);
            var a = Pixel(r, new Vector3(-0.6f, 0, 5));
            var b = Pixel(r, new Vector3(0.6f, 0, 5));
            // Back and forth over the same place: many dabs over each texel.
            Drag(r, a, b, a, b);
            var once = Painted(r);
            var middle = (a + b) / 2;
            for (float t = 0.1f; t <= 0.9f; t += 0.05f)
                Assert.True(SurfaceDecalTests.Same(At(r, once, Vector2.Lerp(a, b, t)), new Color(1, 0.5f, 0.5f, 1), 3 / 255f), $"at {t:0.00} of the way the stroke shows {At(r, once, Vector2.Lerp(a, b, t))}");

            Drag(r, a, b);
            Assert.True(SurfaceDecalTests.Same(At(r, Painted(r), middle), new Color(1, 0.25f, 0.25f, 1), 3 / 255f), $"a second stroke over it shows {At(r, Painted(r), middle)}");
            // Two drags make two steps; choosing the tool and its settings adds none.
            Assert.Equal(2, r.Editor.recorder!.history.doneCount);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_stroke_over_the_border_of_two_touching_parts_paints_both_in_one_step()
    {
        EditorRig.Run(r =>
        {
            var parts = ProjectionProbe.TwoTouchingParts(r);
            Choose(r, LevelEditor.Tool.Brush, size: 40);
            var a = Pixel(r, new Vector3(-0.5f, 0.1f, 5));
            var b = Pixel(r, new Vector3(0.5f, 0.1f, 5));
            Drag(r, a, b);
            Assert.Same(parts[0].renderer, r.Editor.renderer);
            var pictures = new[] { Painted(r), Assert.IsType<Texture2D>(parts[1].renderer.sharedMaterial!.mainTexture) };
            // At 0.2 and 0.8 of the way the stroke is near x = −0.3 and x = 0.3, one place on each
            // part.
            foreach (var (px, picture) in new[] { (Vector2.Lerp(a, b, 0.2f), pictures[0]), (Vector2.Lerp(a, b, 0.8f), pictures[1]) })
            {
                var c = At(r, picture, px);
                Assert.True(c.r > 0.95f && c.g < 0.05f, $"at {px} the stroke shows {c}");
            }
            var history = r.Editor.recorder!.history;
            // One step holds both parts, so the single undo below has to clear the second part
            // too.
            Assert.Equal(1, history.doneCount);
            r.Editor.recorder.Undo();
            r.Host.Step();
            var back = parts[1].renderer.sharedMaterial!.mainTexture;
            // After the undo the part may have no Texture2D at all, which passes; if it has one,
            // the place must be white again.
            Assert.True(back is not Texture2D t || SurfaceDecalTests.Same(At(r, t, Vector2.Lerp(a, b, 0.8f)), Color.white, 1 / 255f), "the undo left the stroke on the second part");
            Assert.NotSame(pictures[1], back);
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// The second part's picture is followed by identity: the very texture the stroke left must
    /// survive the stamp's commit and its undo, and go when the stroke is undone.
    /// </summary>
    [Fact]
    public void A_stamp_committed_after_a_stroke_on_two_parts_leaves_the_second_part_as_the_stroke_left_it()
    {
        EditorRig.Run(r =>
        {
            var parts = ProjectionProbe.TwoTouchingParts(r);
            Choose(r, LevelEditor.Tool.Brush, size: 40);
            Drag(r, Pixel(r, new Vector3(-0.5f, 0.1f, 5)), Pixel(r, new Vector3(0.5f, 0.1f, 5)));
            var stroked = Assert.IsType<Texture2D>(parts[1].renderer.sharedMaterial!.mainTexture);
            // A small stamp far from the border, on the first part only, committed by choosing the next decal.
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            // With the Move tool the touch places the decal, where the brush would paint.
            r.Editor.SelectTool(LevelEditor.Tool.Move);
            r.Editor.brushCursor.transform.localScale = new Vector3(0.1f, 0.1f, 1);
            r.Host.Step();
            r.Touch(Pixel(r, new Vector3(-1.0f, -0.4f, 5)));
            Assert.True(r.Editor.brushCursor.activeSelf, "the touch placed no decal");
            r.DecalButton("square").SendDecal();
            Assert.Equal("commit decal", r.Editor.recorder!.history.undoName);
            // Undoing the stamp's commit keeps the stroke on the second part; undoing the stroke (under the stamp's placing) takes it off.
            Assert.True(r.Editor.recorder!.Undo());
            r.Host.Step();
            Assert.Same(stroked, parts[1].renderer.sharedMaterial!.mainTexture);
            var history = r.Editor.recorder.history;
            while (history.canUndo && history.undoName != "brush stroke") r.Editor.recorder.Undo();
            // The loop above stops with the stroke on top or with nothing left to undo. In the
            // second case this Undo reports false and the test fails.
            Assert.True(r.Editor.recorder.Undo());
            r.Host.Step();
            Assert.NotSame(stroked, parts[1].renderer.sharedMaterial!.mainTexture);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_fast_drag_leaves_no_gap_between_its_dabs()
    {
        EditorRig.Run(r =>
        {
            Square(r, textured: false);
            var s = Choose(r, LevelEditor.Tool.Brush, size: 16, spacing: 0.5f);
            var a = Pixel(r, new Vector3(-0.9f, -0.3f, 5));
            var b = Pixel(r, new Vector3(0.9f, 0.5f, 5));
            // The whole way in one frame.
            Drag(r, a, b);
            var painted = Painted(r);
            float length = Vector2.Distance(a, b);
            // Dabs are 16 × 0.5 = 8 pixels apart, so a drag of 400 pixels needs at least 50,
            // though the pointer moved once.
            Assert.True(r.Editor.strokes.dabs >= (int)(length / (s.size * s.spacing)), $"{r.Editor.strokes.dabs} dabs over {length} pixels");
            for (float d = 0; d <= length; d += 1)
            {
                var c = At(r, painted, Vector2.Lerp(a, b, d / length));
                Assert.True(c.r > 0.95f && c.g < 0.05f, $"a gap {d} pixels along the drag: {c}");
            }
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void The_eraser_gives_the_first_texels_back_and_undo_and_redo_give_each_picture_back_exactly()
    {
        EditorRig.Run(r =>
        {
            var (renderer, _, picture) = Square(r, textured: true);
            var a = Pixel(r, new Vector3(-0.8f, 0.1f, 5));
            var b = Pixel(r, new Vector3(0.8f, -0.1f, 5));
            // Soft and partly see-through, so the painted texels mix red with the noise, and undo
            // and redo must bring back exactly those mixtures.
            Choose(r, LevelEditor.Tool.Brush, size: 50, hardness: 0.5f, opacity: 0.8f);
            Drag(r, a, (a + b) / 2, b);
            var stroked = Painted(r).GetPixels32();
            Assert.NotEqual(picture!.GetPixels32(), stroked);

            var history = r.Editor.recorder!.history;
            r.Editor.recorder.Undo();
            r.Host.Step();
            Assert.Equal(picture.GetPixels32(), Painted(r).GetPixels32());
            r.Editor.recorder.Redo();
            r.Host.Step();
            Assert.Equal(stroked, Painted(r).GetPixels32());

            // The defaults of Choose give hardness 1 and opacity 1, so the eraser takes the stroke
            // off wholly, and at size 90 it is wider than the stroke of 50.
            Choose(r, LevelEditor.Tool.Eraser, size: 90);
            Drag(r, a, b);
            Assert.Equal("erase", history.undoName);
            var erased = Painted(r);
            Assert.Same(renderer, r.Editor.renderer);
            // Where the hard eraser went over the whole stroke, the texels are the first picture's.
            for (float t = 0.1f; t <= 0.9f; t += 0.02f)
                for (int dy = -12; dy <= 12; dy += 4)
                {
                    var px = Vector2.Lerp(a, b, t) + new Vector2(0, dy);
                    // Compared without tolerance: a texel merely close to the first picture's
                    // fails.
                    Assert.Equal(At(r, picture, px), At(r, erased, px));
                }
            var erasedTexels = erased.GetPixels32();
            r.Editor.recorder.Undo();
            r.Host.Step();
            Assert.Equal(stroked, Painted(r).GetPixels32());
            r.Editor.recorder.Redo();
            r.Host.Step();
            Assert.Equal(erasedTexels, Painted(r).GetPixels32());
            Assert.Empty(r.App.Errors);
        });
    }
}
