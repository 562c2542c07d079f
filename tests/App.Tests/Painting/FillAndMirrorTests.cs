using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// The fill and the mirror on the real device: a fill changes its island's texels and only them
/// (the edge padding around it aside), Shift fills the whole part, undo and redo give the exact
/// pictures back; a stamp or a brush stroke with the mirror on lands at its mirror image in the
/// model's space, also where the two halves lay out their texture differently, and only once where
/// the model has no surface at the mirror image.
/// </summary>
public class FillAndMirrorTests
{
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    static MeshCollider Body(GameObject model) => model.GetComponentsInChildren<MeshCollider>().First(c => c.sharedMesh!.HasUV(0));

    /// <summary>A pixel whose touch ray hits the part near a joint of the model.</summary>
    static Vector2 PixelNear(EditorRig r, GameObject model, MeshCollider part, string joint)
    {
        var at = model.transform.SelfAndDescendants().First(t => t.gameObject.name == joint).position;
        var sp = r.MainCamera.WorldToScreenPoint(at);
        return r.FindPixel(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)), (_, h) => h.collider == part && Vector3.Distance(h.point, at) < 0.25f * model.transform.lossyScale.X + 0.2f)
            ?? throw new Xunit.Sdk.XunitException($"no pixel shows the part near {joint}");
    }

    static int Near(Color32 a, Color32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    /// <summary>The texels (rows top-down) whose centre lies inside the triangles of an island, from its mask: a texel with all its neighbours covered.</summary>
    static bool Inner(UvIslandMask m, int x, int y) =>
        x > 0 && y > 0 && x < m.width - 1 && y < m.height - 1 && m.Distance(x, y, 1) == 0
        && m.Covers(x - 1, y) && m.Covers(x + 1, y) && m.Covers(x, y - 1) && m.Covers(x, y + 1);

    /// <summary>
    /// That a fill of the island of a triangle turned <paramref name="before"/> into <paramref name="filled"/>:
    /// every texel the island covers is red, nothing changed farther from it than its edge padding
    /// and the fill's bleed, and no texel inside another island changed. Returns the island's texels.
    /// </summary>
    static int AssertOnlyIslandChanged(Mesh mesh, int triangle, Color32[] before, Color32[] filled, int W, int H)
    {
        var islands = ProjectionProbe.Islands(mesh);
        int leg = islands[triangle];
        var tri = mesh.triangles;
        int[] Of(Func<int, bool> which) => Enumerable.Range(0, tri.Length / 3).Where(which).SelectMany(t => new[] { tri[3 * t], tri[3 * t + 1], tri[3 * t + 2] }).ToArray();
        var legMask = UvIslandMask.Of(mesh.uv!, new[] { Of(t => islands[t] == leg) }, W, H);
        var otherMask = UvIslandMask.Of(mesh.uv!, new[] { Of(t => islands[t] != leg) }, W, H);
        int inLeg = 0, changedOutside = 0, otherChanged = 0;
        for (int i = 0; i < filled.Length; i++)
        {
            int x = i % W, y = H - 1 - i / W;
            bool changed = !before[i].Equals(filled[i]);
            // The texels the island's edge crosses too: filtering at the edge reads them.
            if (legMask.Covers(x, y))
            {
                inLeg++;
                Assert.True(Near(filled[i], new Color32(255, 0, 0, 255)) <= 1, $"texel {x}, {y} inside the leg shows {filled[i]}");
            }
            // Besides the island, only its edge padding (up to the padding's reach and the fill's bleed) may change.
            else if (changed && legMask.Distance(x, y, DecalProjector.EdgePadding + 2) < 0) changedOutside++;
            if (changed && Inner(otherMask, x, y)) otherChanged++;
        }
        Assert.True(inLeg > 1000, $"the leg's island has only {inLeg} texels");
        Assert.Equal(0, changedOutside);
        Assert.Equal(0, otherChanged);
        return inLeg;
    }

    [Fact]
    public void A_fill_changes_only_its_island_shift_fills_the_part_and_undo_and_redo_give_the_pictures_back()
    {
        EditorRig.Run(r =>
        {
            var go = r.Load(LibraryScene.Mannequin);
            var picker = GameObject.FindObjectOfType<DecalColorPicker>()!;
            var history = GameObject.FindObjectOfType<HistoryRecorder>()!;
            var body = Body(go);
            var mesh = body.sharedMesh!;
            r.Editor.SelectTool(LevelEditor.Tool.Fill);
            r.Host.Step();
            // A first fill (an arm) makes the part's painted picture at the canvas's size.
            picker.Color = Blue;
            r.Touch(PixelNear(r, go, body, "lowerarm_L"));
            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var before = picture.GetPixels32();

            picker.Color = Red;
            var legPixel = PixelNear(r, go, body, "lowerleg_L");
            Assert.True(r.Cast(legPixel, out var legHit));
            r.Touch(legPixel);
            Assert.Equal("fill", history.history.undoName);
            var filled = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture).GetPixels32();
            int W = picture.width, H = picture.height;
            // The step keeps only the rectangle the fill changed.
            var step = Assert.IsType<CanvasStep>(history.history.steps[history.history.doneCount - 1]);
            Assert.True(step.changed.width * step.changed.height < W * H / 8, $"the fill's step keeps {step.changed}");

            int inLeg = AssertOnlyIslandChanged(mesh, legHit.triangleIndex, before, filled, W, H);

            Assert.True(history.Undo());
            Assert.True(picture.GetPixels32().AsSpan().SequenceEqual(before), "undo did not give the picture before the fill back");
            Assert.True(history.Redo());
            Assert.True(picture.GetPixels32().AsSpan().SequenceEqual(filled), "redo did not give the filled picture back");

            // Shift+click: every island of the part.
            var whole = UvIslandMask.Of(mesh, new[] { 0 }, W, H);
            r.Host.KeyDown(Stampwell.Engine.Input.Key.LeftShift);
            r.Touch(PixelNear(r, go, body, "chest"));
            r.Host.KeyUp(Stampwell.Engine.Input.Key.LeftShift);
            var all = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture).GetPixels32();
            int inner = 0;
            for (int i = 0; i < all.Length; i++)
            {
                int x = i % W, y = H - 1 - i / W;
                if (Inner(whole, x, y)) { inner++; Assert.True(Near(all[i], new Color32(255, 0, 0, 255)) <= 1, $"texel {x}, {y} of the part shows {all[i]}"); }
                else if (whole.Distance(x, y, DecalProjector.EdgePadding + 2) < 0) Assert.Equal(filled[i], all[i]);
            }
            Assert.True(inner > 10 * inLeg / 2, $"the part has only {inner} texels inside its islands");
            Assert.True(history.Undo());
            Assert.True(picture.GetPixels32().AsSpan().SequenceEqual(filled), "undo did not give the picture before the whole fill back");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>The exact mirror image of a projector across the model's plane: what the mirrored stamp should cast.</summary>
    static DecalFrame Mirrored(Matrix4x4 r, DecalFrame f) =>
        new(Vector3.Transform(f.centre, r), Vector3.TransformNormal(f.right, r), Vector3.TransformNormal(f.up, r), Vector3.TransformNormal(f.normal, r), f.depth, f.pivot);

    /// <summary>The size of a texel of a picture of the given width on a triangle's surface, in world units.</summary>
    static float TexelSize(Mesh mesh, Matrix4x4 m, int t, int width)
    {
        var tri = mesh.triangles;
        var v = mesh.vertices;
        var uv = mesh.uv!;
        Vector3 a = Vector3.Transform(v[tri[3 * t]], m), b = Vector3.Transform(v[tri[3 * t + 1]], m), c = Vector3.Transform(v[tri[3 * t + 2]], m);
        Vector2 p = uv[tri[3 * t]], q = uv[tri[3 * t + 1]], w = uv[tri[3 * t + 2]];
        float world = Vector3.Cross(b - a, c - a).Length(), tex = MathF.Abs((q.X - p.X) * (w.Y - p.Y) - (q.Y - p.Y) * (w.X - p.X));
        return tex > 0 ? MathF.Sqrt(world / tex) / width : float.PositiveInfinity;
    }

    /// <summary>
    /// How many of the part's points well inside a projector show the gradient decal at the point of
    /// the picture that projector casts there, to within <paramref name="texels"/> texels on the surface; and how many there are.
    /// </summary>
    static (int shown, int all) Shows(Texture2D picture, MeshCollider part, DecalFrame frame, float texels)
    {
        var mesh = part.sharedMesh!;
        var m = part.transform.localToWorldMatrix;
        var inside = ProjectionProbe.Samples(part, frame).Where(s => ProjectionProbe.WellInside(s, frame, 0.15f)).ToList();
        int shown = inside.Count(s =>
        {
            if (ProjectionProbe.Decode(ProjectionProbe.Read(picture, s.uv), GameObject.FindObjectOfType<DecalColorPicker>()!.resultColor) is not { } got) return false;
            var d = got - new Vector2(s.cast.X, s.cast.Y);
            var off = new Vector2(d.X * frame.right.Length(), d.Y * frame.up.Length()).Length();
            return off <= texels * TexelSize(mesh, m, s.triangle, picture.width);
        });
        return (shown, inside.Count);
    }

    [Fact]
    public void A_stamp_with_the_mirror_on_lands_at_its_mirror_image_on_the_mannequin_in_the_same_step()
    {
        EditorRig.Run(r =>
        {
            var go = r.Load(LibraryScene.Mannequin);
            var body = Body(go);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Color.white;
            r.Editor.mirror.on = true;
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Editor.brushCursor.transform.localScale = new Vector3(0.3f, 0.3f, 1);
            r.Host.Step();
            r.Touch(PixelNear(r, go, body, "lowerarm_L"));
            var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");
            Assert.NotNull(r.Editor.projector.mirrored);
            var expected = Mirrored(r.Editor.mirror.world, frame);
            // The mirror image is on the other arm, across the model's middle.
            Assert.True(Vector3.Distance(expected.centre, frame.centre) > 0.3f * go.transform.lossyScale.X, "the mirror image lies beside the stamp");
            r.DecalButton("square").SendDecal();
            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);

            foreach (var (name, f) in new[] { ("stamp", frame), ("mirror image", expected) })
            {
                var (shown, all) = Shows(picture, body, f, 3);
                Assert.True(all >= 8, $"only {all} points lie well inside the {name}");
                Assert.True(shown >= 0.9 * all, $"{shown} of {all} points show the {name} as it is cast");
            }
            // One step takes both back.
            Assert.True(GameObject.FindObjectOfType<HistoryRecorder>()!.Undo());
            var undone = r.Editor.paint!.baseTexture as Texture2D;
            Assert.True(undone == null || Shows(undone, body, expected, 3).shown == 0, "undoing the stamp left its mirror image");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>A grid of quads in the plane z = 5 facing the camera, its texture coordinates from <paramref name="uv"/> of (0..1, 0..1) across it.</summary>
    static void Sheet(List<Vector3> pos, List<Vector2> uvs, List<int> tris, Vector2 centre, Func<Vector2, Vector2> uv)
    {
        const int N = 16;
        int start = pos.Count;
        for (int j = 0; j <= N; j++)
            for (int i = 0; i <= N; i++)
            {
                var f = new Vector2(i / (float)N, j / (float)N);
                pos.Add(new Vector3(centre.X - 0.5f + f.X, centre.Y - 0.5f + f.Y, 5));
                uvs.Add(uv(f));
            }
        for (int j = 0; j < N; j++)
            for (int i = 0; i < N; i++)
            {
                int a = start + j * (N + 1) + i;
                tris.AddRange(new[] { a, a + N + 1, a + 1, a + 1, a + N + 1, a + N + 2 });
            }
    }

    /// <summary>A model of one part: a sheet left of the middle, and with <paramref name="mirrored"/> its mirror image on the right, laid out turned in the texture.</summary>
    static MeshCollider Fixture(EditorRig r, bool mirrored)
    {
        var root = new GameObject("Model");
        var pos = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Sheet(pos, uvs, tris, new Vector2(-0.8f, 0), f => new Vector2(0.05f, 0.05f) + f * 0.4f);
        if (mirrored) Sheet(pos, uvs, tris, new Vector2(0.8f, 0), f => new Vector2(0.95f - f.Y * 0.4f, 0.55f + f.X * 0.4f));
        var mesh = new Mesh { name = "Halves" };
        mesh.vertices = pos.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.normals = Enumerable.Repeat(-Vector3.UnitZ, pos.Count).ToArray();
        mesh.triangles = tris.ToArray();
        var go = new GameObject("Halves");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Halves") { unlit = true, doubleSided = true };
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        r.LoadSave.target = root;
        r.Host.Step();
        return mc;
    }

    /// <summary>That the right half of the fixture's texture (where a sheet of the other half would lie) keeps the sheet's colour, a texel near its lower left corner.</summary>
    static void AssertRightHalfPlain(Texture2D picture)
    {
        var px = picture.GetPixels32();
        int W = picture.width, H = picture.height;
        var plain = px[(H - 1 - (int)(0.06f * H)) * W + (int)(0.06f * W)];
        for (int i = 0; i < px.Length; i += 7)
        {
            var uv = new Vector2((i % W + 0.5f) / W, (H - 1 - i / W + 0.5f) / H);
            if (uv.X > 0.5f) Assert.True(Near(px[i], plain) <= 1, $"texel at {uv} outside the sheet changed");
        }
    }

    [Theory]
    [InlineData(true)]  // the halves lay their texture out differently: the mirror image is cast, not copied
    [InlineData(false)] // no surface at the mirror image: one side only
    public void A_mirrored_stamp_is_found_on_the_surface_by_its_cast(bool otherHalf)
    {
        EditorRig.Run(r =>
        {
            var part = Fixture(r, otherHalf);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Color.white;
            r.Editor.mirror.on = true;
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Host.Step();
            var sp = r.MainCamera.WorldToScreenPoint(new Vector3(-0.8f, 0.1f, 5));
            r.Touch(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
            var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");
            var covered = r.Editor.projector.CoveredRect(part.gameObject.GetComponent<Renderer>()!);
            Assert.Equal(otherHalf, r.Editor.projector.mirrored != null);
            r.DecalButton("square").SendDecal();
            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var (shown, all) = Shows(picture, part, frame, 3);
            Assert.True(all >= 8 && shown >= 0.9 * all, $"{shown} of {all} points show the stamp");
            if (otherHalf)
            {
                (shown, all) = Shows(picture, part, Mirrored(r.Editor.mirror.world, frame), 3);
                Assert.True(all >= 8 && shown >= 0.9 * all, $"{shown} of {all} points show the mirror image");
            }
            else
            {
                // Nothing was painted but the stamp: the texture outside what it covers keeps the sheet's colour.
                var c = covered ?? throw new Xunit.Sdk.XunitException("the stamp covers nothing");
                AssertRightHalfPlain(picture);
                Assert.False(c.xMax > 0.5f);
            }
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>The frames of a round brush's dabs along a drag from <paramref name="a"/> to <paramref name="b"/>, one at each pixel, cast from the view as it is.</summary>
    static List<DecalFrame> StrokeFrames(EditorRig r, Vector2 a, Vector2 b, float size)
    {
        var frames = new List<DecalFrame>();
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
        for (int i = 0; i <= steps; i++)
            if (r.Cast(Vector2.Lerp(a, b, i / (float)steps), out var hit) && r.Editor.strokes.Cast(hit, size, 1) is { } dab) frames.Add(dab.frame);
        Assert.NotEmpty(frames);
        return frames;
    }

    /// <summary>
    /// Where a round hard stroke made of dabs cast with these frames shows on a part: the surface points
    /// (a grid on each triangle near it) more than <paramref name="texels"/> texels inside a dab, facing
    /// it, and those facing it more than that outside every dab but within a dab's width of the stroke.
    /// Returns how many points of each kind show the stroke's <paramref name="colour"/>.
    /// </summary>
    static (int inside, int insideShown, int outside, int outsideShown) StrokeAt(Texture2D picture, MeshCollider part, IReadOnlyList<DecalFrame> frames, float texels)
    {
        var mesh = part.sharedMesh!;
        var m = part.transform.localToWorldMatrix;
        var tri = mesh.triangles;
        var pos = mesh.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var uv = mesh.uv!;
        float front = ProjectedDecal.FrontSign(mesh.VerticesView, mesh.NormalsView, tri);
        float across = frames[0].right.Length();
        var (lo, hi) = (frames.Aggregate(new Vector3(float.MaxValue), (q, f) => Vector3.Min(q, f.centre)), frames.Aggregate(new Vector3(float.MinValue), (q, f) => Vector3.Max(q, f.centre)));
        int inside = 0, insideShown = 0, outside = 0, outsideShown = 0;
        const int N = 12;
        for (int t = 0; t < tri.Length / 3; t++)
        {
            Vector3 a = pos[tri[3 * t]], b = pos[tri[3 * t + 1]], c = pos[tri[3 * t + 2]];
            var mid = (a + b + c) / 3;
            float size = MathF.Max((a - mid).Length(), MathF.Max((b - mid).Length(), (c - mid).Length()));
            if ((Vector3.Clamp(mid, lo, hi) - mid).Length() > 1.5f * across + size) continue;
            var n = Vector3.Cross(b - a, c - a) * front;
            if (!(n.LengthSquared() > 0)) continue;
            n = Vector3.Normalize(n);
            float tol = texels * TexelSize(mesh, m, t, picture.width);
            for (int i = 0; i <= N; i++)
                for (int j = 0; i + j <= N; j++)
                {
                    float u = i / (float)N, v = j / (float)N;
                    var p = a + (b - a) * u + (c - a) * v;
                    var q = uv[tri[3 * t]] + (uv[tri[3 * t + 1]] - uv[tri[3 * t]]) * u + (uv[tri[3 * t + 2]] - uv[tri[3 * t]]) * v;
                    bool inDab = false, nearDab = false, outAll = true;
                    foreach (var f in frames)
                    {
                        var cast = f.Project(p);
                        // How far beyond the dab's rim the point lies (world units; negative inside).
                        float rim = (Vector2.Distance(new Vector2(cast.X, cast.Y), new Vector2(0.5f)) - 0.5f) * across;
                        bool facing = Vector3.Dot(n, Vector3.Normalize(f.normal)) > 0.3f && MathF.Abs(cast.Z) < f.depth * 0.8f;
                        inDab |= facing && rim < -tol;
                        nearDab |= facing && rim < across;
                        outAll &= rim > tol;
                    }
                    bool red = IsRed(ProjectionProbe.Read(picture, q));
                    if (inDab) { inside++; if (red) insideShown++; }
                    else if (outAll && nearDab) { outside++; if (red) outsideShown++; }
                }
        }
        return (inside, insideShown, outside, outsideShown);
    }

    static bool IsRed(Color c) => c.r > 0.9f && c.g < 0.1f && c.b < 0.1f;

    /// <summary>That a stroke shows as its frames cast it, to within a few texels: on nearly all points inside it and on nearly none beside it.</summary>
    static void AssertStrokeAt(Texture2D picture, MeshCollider part, IReadOnlyList<DecalFrame> frames, string name)
    {
        var (inside, shown, outside, beside) = StrokeAt(picture, part, frames, 3);
        Assert.True(inside >= 50 && shown >= 0.97 * inside, $"{shown} of {inside} points inside the {name} show it");
        Assert.True(outside >= 50 && beside <= 0.03 * outside, $"{beside} of {outside} points beside the {name} show it");
    }

    [Fact]
    public void A_stroke_and_an_erase_with_the_mirror_on_land_at_their_mirror_image_on_the_mannequin_in_one_step_each()
    {
        EditorRig.Run(r =>
        {
            var go = r.Load(LibraryScene.Mannequin);
            var body = Body(go);
            r.Editor.mirror.on = true;
            StrokeTests.Choose(r, LevelEditor.Tool.Brush, size: 30, spacing: 0.05f);
            var a = PixelNear(r, go, body, "lowerarm_L");
            var b = Vector2.Lerp(a, PixelNear(r, go, body, "hand_L"), 0.7f);
            StrokeTests.Drag(r, a, Vector2.Lerp(a, b, 0.5f), b);
            var history = GameObject.FindObjectOfType<HistoryRecorder>()!;
            Assert.Equal(1, history.history.doneCount);
            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var frames = StrokeFrames(r, a, b, 30);
            var world = r.Editor.mirror.world;
            var mirrored = frames.Select(f => Mirrored(world, f)).ToList();
            // On the other arm, in texels of its own.
            Assert.True(Vector3.Distance(frames[0].centre, mirrored[0].centre) > 0.3f * go.transform.lossyScale.X, "the mirror image lies beside the stroke");
            AssertStrokeAt(picture, body, frames, "stroke");
            AssertStrokeAt(picture, body, mirrored, "mirror image");

            // The eraser takes both back, in a step of its own.
            StrokeTests.Choose(r, LevelEditor.Tool.Eraser, size: 60);
            StrokeTests.Drag(r, a, b);
            Assert.Equal("erase", history.history.undoName);
            Assert.Equal(2, history.history.doneCount);
            var erased = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            Assert.Equal(0, StrokeAt(erased, body, mirrored, 3).insideShown);
            Assert.Equal(0, StrokeAt(erased, body, frames, 3).insideShown);
            // Undone, both sides show the stroke again.
            Assert.True(history.Undo());
            var back = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            AssertStrokeAt(back, body, mirrored, "mirror image after the erase was undone");
            Assert.True(history.Undo());
            Assert.Equal(0, r.Editor.paint!.baseTexture is Texture2D none ? StrokeAt(none, body, mirrored, 3).insideShown : 0);
            Assert.Empty(r.App.Errors);
        });
    }

    [Theory]
    [InlineData(true)]  // the halves lay their texture out differently: the mirror image is cast, not copied
    [InlineData(false)] // no surface at the mirror image: one side only
    public void A_mirrored_stroke_is_found_on_the_surface_by_its_cast(bool otherHalf)
    {
        EditorRig.Run(r =>
        {
            var part = Fixture(r, otherHalf);
            r.Editor.mirror.on = true;
            StrokeTests.Choose(r, LevelEditor.Tool.Brush, size: 40, spacing: 0.05f);
            Vector2 Pixel(Vector3 p) { var sp = r.MainCamera.WorldToScreenPoint(p); return new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)); }
            var (a, b) = (Pixel(new Vector3(-1.0f, -0.1f, 5)), Pixel(new Vector3(-0.6f, 0.2f, 5)));
            Assert.True(r.Cast(a, out var seed));
            Assert.Equal(otherHalf, r.Editor.strokes.Mirrored(r.Editor.strokes.Cast(seed, 40, 1)!.Value) != null);
            StrokeTests.Drag(r, a, b);
            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var frames = StrokeFrames(r, a, b, 40);
            AssertStrokeAt(picture, part, frames, "stroke");
            if (otherHalf) AssertStrokeAt(picture, part, frames.Select(f => Mirrored(r.Editor.mirror.world, f)).ToList(), "mirror image");
            else
            {
                // Nothing but the stroke was painted: the right half of the texture keeps the sheet's colour.
                AssertRightHalfPlain(picture);
            }
            Assert.Equal(1, GameObject.FindObjectOfType<HistoryRecorder>()!.history.doneCount);
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>Two parts, a sheet left of the middle and its mirror image on the right, each a model part of its own.</summary>
    static Renderer[] TwoParts(EditorRig r)
    {
        var root = new GameObject("Model");
        var parts = new List<Renderer>();
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var pos = new List<Vector3>();
            var uvs = new List<Vector2>();
            var tris = new List<int>();
            Sheet(pos, uvs, tris, new Vector2(x, 0), f => new Vector2(0.2f, 0.2f) + f * 0.6f);
            var mesh = new Mesh { name = "Sheet", vertices = pos.ToArray(), uv = uvs.ToArray(), normals = Enumerable.Repeat(-Vector3.UnitZ, pos.Count).ToArray(), triangles = tris.ToArray() };
            var go = new GameObject(x < 0 ? "Left" : "Right");
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            parts.Add(go.AddComponent<MeshRenderer>());
            parts[^1].sharedMaterial = new Material(go.name) { unlit = true, doubleSided = true };
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
        r.LoadSave.target = root;
        r.Host.Step();
        return parts.ToArray();
    }

    [Fact]
    public void A_fill_with_the_mirror_on_fills_the_mirror_image_on_another_part_in_the_same_step()
    {
        EditorRig.Run(r =>
        {
            var parts = TwoParts(r);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Red;
            r.Editor.mirror.on = true;
            r.Editor.SelectTool(LevelEditor.Tool.Fill);
            r.Host.Step();
            var sp = r.MainCamera.WorldToScreenPoint(new Vector3(-0.8f, 0.1f, 5));
            r.Touch(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
            Color32 Middle(Renderer p) => Assert.IsType<Texture2D>(p == r.Editor.renderer ? r.Editor.paint!.baseTexture : p.sharedMaterial!.mainTexture).GetPixel(1024, 1024);
            Assert.All(parts, p => Assert.True(Near(Middle(p), new Color32(255, 0, 0, 255)) <= 1, $"{p.gameObject.name} is not filled"));
            var history = GameObject.FindObjectOfType<HistoryRecorder>()!;
            Assert.Equal("fill", history.history.undoName);
            Assert.True(history.Undo());
            Assert.All(parts, p => Assert.True(Near(Middle(p), new Color32(255, 0, 0, 255)) > 100, $"undo left {p.gameObject.name} filled"));
            Assert.False(history.history.canUndo);
            Assert.Empty(r.App.Errors);
        });
    }
}
