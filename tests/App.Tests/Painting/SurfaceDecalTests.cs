/*
 * Casts decals onto models through the projector and compares the texels they leave with the
 * projector's own frame. The usual path is to choose a decal and colour, touch a pixel, read
 * projector.frame while the decal is live, commit by sending a decal button, and read the
 * committed picture at sample points from ProjectionProbe. The gradient decal makes this exact, as
 * a texel's colour decodes to the point of the decal it shows. SeamInView, with MirrorDistance and
 * Face, finds a seam fit for testing and the pixel that shows it. Further tests hold a partial
 * read-back against a whole one, and check undo, padding around islands and the switch between
 * flat and surface.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// Decals cast onto the surface: stamped across a seam of the texture they continue on both
/// islands as the projector casts them, and they leave the back and the islands that lie near in
/// the texture but far on the surface as they were.
/// </summary>
public class SurfaceDecalTests
{
    /// <summary>
    /// A name with .glb goes through SharedModels.Require; a bare name such as Knight is looked up
    /// in assets/streaming beside the test binaries.
    /// </summary>
    static string ModelPath(string name) => name.EndsWith(".glb") ? SharedModels.Require(name) : Path.Combine(AppContext.BaseDirectory, "assets", "streaming", name + ".glb");

    /// <summary>The collider of the model's largest paintable part.</summary>
    internal static MeshCollider MainPart(GameObject model) =>
        model.GetComponentsInChildren<MeshCollider>().Where(c => c.sharedMesh!.HasUV(0)).OrderByDescending(c => c.sharedMesh!.vertexCount).First();

    /// <summary>Turns the model about the vertical so that the direction points at the camera (along −Z).</summary>
    static void Face(EditorRig r, GameObject model, Vector3 direction)
    {
        // The turn is made on the model's parent, so the model must have one.
        var pivot = model.transform.parent!;
        // Only the horizontal part can be turned to the camera. A vertical direction has none:
        // normalizing gives NaN, no comparison below succeeds and the turn stays 0. SeamInView
        // keeps clear of this by taking normals with |Y| below 0.5.
        var flat = Vector3.Normalize(new Vector3(direction.X, 0, direction.Z));
        float best = float.NegativeInfinity, turn = 0;
        for (int d = 0; d < 360; d++)
        {
            // Tries whole degrees and keeps the one with the lowest Z, so the result is within
            // half a degree of the best. For the direction +X, Z becomes −sin d, which is lowest
            // at d = 90.
            float dot = -Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, d * MathF.PI / 180)).Z;
            if (dot > best) { best = dot; turn = d * MathF.PI / 180; }
        }
        // The new turn stands on the left of the product, so it is made about the world's vertical
        // after the rotation the pivot already has.
        pivot.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * pivot.rotation;
        r.Host.Step(2);
    }

    /// <summary>
    /// For each triangle, how far the nearest other place of the surface is that shows the same texels
    /// (infinity where none does): the distance to its mirror image in a layout of mirrored halves.
    /// </summary>
    static float[] MirrorDistance(MeshCollider part)
    {
        // Triangles are sorted into a grid over the texture by the centre of their coordinates,
        // and those sharing a cell are compared by their distance in world space. This avoids
        // comparing each triangle with the whole mesh. SeamInView uses the result to order seams,
        // not to reject them.
        var mesh = part.sharedMesh!;
        var m = part.transform.localToWorldMatrix;
        var pos = mesh.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        int n = tri.Length / 3;
        const int cells = 256;
        var centres = new Vector3[n];
        var byCell = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < n; t++)
        {
            centres[t] = (pos[tri[3 * t]] + pos[tri[3 * t + 1]] + pos[tri[3 * t + 2]]) / 3;
            var c = (uv[tri[3 * t]] + uv[tri[3 * t + 1]] + uv[tri[3 * t + 2]]) / 3;
            // Taking off the floor wraps coordinates into 0 to 1, so repeats of the texture share
            // a cell: 1.3 and −0.7 both become 0.3, and 0.3 × 256 = 76.8 gives cell 76.
            var key = ((int)MathF.Floor((c.X - MathF.Floor(c.X)) * cells), (int)MathF.Floor((c.Y - MathF.Floor(c.Y)) * cells));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>();
            list.Add(t);
        }
        // Triangles nearer than 5 % of the extents' length are neighbours on the surface, not
        // mirror images. The limit also drops the comparison of a triangle with itself, whose
        // distance is 0.
        float near = part.bounds.extents.Length() * 0.05f;
        var result = new float[n];
        Array.Fill(result, float.PositiveInfinity);
        foreach (var list in byCell.Values)
            foreach (var t in list)
                foreach (var o in list)
                {
                    float d = Vector3.Distance(centres[t], centres[o]);
                    if (d > near) result[t] = MathF.Min(result[t], d);
                }
        return result;
    }

    /// <summary>A seam on the side of the part at middle height, turned to the camera: the pixel that shows it.</summary>
    internal static (ProjectionProbe.Seam seam, Vector2 pixel) SeamInView(EditorRig r, GameObject model, MeshCollider part)
    {
        var b = part.bounds;
        // With mirrored halves, the seams farthest from their mirror image first (the decal must not
        // reach the place that shows the same texels).
        var mirror = MirrorDistance(part);
        // A seam is as good as the worse of its two sides. Without a mirror image on either side
        // the value is infinity, which sorts first.
        float Apart(ProjectionProbe.Seam s) => Math.Min(mirror[s.left], mirror[s.right]);
        // Borders between two islands before the seams where an island meets its own far side.
        var islands = ProjectionProbe.Islands(part.sharedMesh!);
        // Keeps seams with a fairly level normal, near middle height, where the texture jumps by
        // more than 0.05. The mirror distance is rounded to tenths of the extents' length so that
        // similar seams tie and the height decides: with a length of 1, distances 0.48 and 0.52
        // both round to 5.
        var chosen = ProjectionProbe.Seams(part)
            .Where(s => MathF.Abs(s.normal.Y) < 0.5f && MathF.Abs(s.middle.Y - b.center.Y) < b.extents.Y * 0.6f && s.jump > 0.05f)
            .OrderByDescending(s => islands[s.left] != islands[s.right])
            .ThenByDescending(s => MathF.Round(Apart(s) / (b.extents.Length() * 0.1f)))
            .ThenBy(s => MathF.Abs(s.middle.Y - b.center.Y))
            .ToList();
        Assert.NotEmpty(chosen);
        // Each candidate costs a turn of the model, two frames and a new search for seams, so the
        // number tried is limited.
        foreach (var candidate in chosen.Take(40))
        {
            Face(r, model, candidate.normal);
            // Turning the model moved the seam, so it is looked up again by its two triangles,
            // whose indexes stay the same.
            var seam = ProjectionProbe.Seams(part).First(s => s.left == candidate.left && s.right == candidate.right);
            var sp = r.MainCamera.WorldToScreenPoint(seam.middle);
            var px = new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y));
            // The ray must meet this part within 2 % of the extents' length from the seam, which
            // fails when something stands in front. The pixel limits keep the touch off the
            // screen's borders and off the rail at the left, where FindTile searches x below 200.
            if (r.Cast(px, out var hit) && hit.collider == part && Vector3.Distance(hit.point, seam.middle) < b.extents.Length() * 0.02f
                && px.X > 200 && px.X < 1000 && px.Y > 100 && px.Y < 650)
                return (seam, px);
        }
        throw new Xunit.Sdk.XunitException("no seam of the part could be brought into view");
    }

    /// <summary>
    /// Alpha is not compared. A tolerance of 2 / 255 lets each channel differ by about two steps of
    /// an 8-bit picture.
    /// </summary>
    internal static bool Same(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    /// <summary>Whether a triangle's texture area is roomy enough for its centroid's texel to be its own at that size.</summary>
    internal static bool Roomy(Mesh mesh, int t, int size)
    {
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        Vector2 a = uv[tri[3 * t]] * size, b = uv[tri[3 * t + 1]] * size, c = uv[tri[3 * t + 2]] * size;
        // Half the cross product of two edges, with coordinates already scaled to texels; the
        // absolute value makes mirrored triangles count alike.
        float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        float perimeter = (b - a).Length() + (c - b).Length() + (a - c).Length();
        // Twice the area over the perimeter is the radius of the inscribed circle, which must
        // exceed 4 texels. Sides 30, 40 and 50 give 1200 / 120 = 10 and pass; a long sliver fails
        // however large its area. A triangle collapsed to a point is refused before the division.
        return perimeter > 0 && 2 * area / perimeter > 4;
    }

    /// <summary>
    /// Takes a reference canvas, casts and commits the gradient across a seam, then sorts sample
    /// points by the projector's frame into those that must show the decal and those that must keep
    /// their texels. The scale is the cursor's size, chosen per model.
    /// </summary>
    [Theory]
    [InlineData("greenman.glb", 5f)]
    [InlineData("Knight", 3f)]
    public void A_decal_across_a_seam_continues_on_both_islands_and_leaves_the_back_and_far_islands_alone(string model, float scale)
    {
        var path = ModelPath(model);
        EditorRig.Run(r =>
        {
            var go = r.Load(path);
            var picker = GameObject.FindObjectOfType<DecalColorPicker>()!;
            picker.Color = new Color(1, 1, 1, 1);
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Host.Step();
            var part = MainPart(go);
            var (seam, px) = SeamInView(r, go, part);
            var renderer = part.gameObject.GetComponent<Renderer>()!;
            // The canvas as the part looks before the stamp, at the canvas's size.
            r.Editor.paint!.Activate(renderer);
            r.Host.Step();
            // This reference must come before the touch, or it would already hold the live decal.
            var before = r.Editor.SaveTexture(r.Editor.canvasTexture);
            r.Editor.brushCursor.transform.localScale = new Vector3(scale, scale, 1);

            r.Touch(px);
            Assert.Equal(DecalMode.Surface, r.Editor.decalMode);
            // The frame and the covered rectangle are read while the decal is live, before the
            // button commits it and chooses another.
            var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");
            var covered = r.Editor.projector.CoveredRect(renderer) ?? throw new Xunit.Sdk.XunitException("the decal covers nothing of the canvas");
            r.DecalButton("square").SendDecal();
            var after = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);

            var mesh = part.sharedMesh!;
            var islands = ProjectionProbe.Islands(mesh);
            var samples = ProjectionProbe.Samples(part, frame);
            // Wherever the projector casts the inner picture, the texel shows that point of it.
            // A layout of mirrored halves (greenman's) shows the same texels at two places: where the
            // decal reaches both, only one of them can show it as it is cast there.
            float reach = frame.reach;
            // The wide set of places the projector can touch: the whole cast square and the full
            // depth. It serves to find rivals for a texel, so it must not be narrower than the
            // places tested.
            var reached = samples.Where(s => s.facing > 0 && s.cast.X is > 0 and < 1 && s.cast.Y is > 0 and < 1 && MathF.Abs(s.cast.Z) < frame.depth).ToList();
            // Multiplying by the width turns a distance in coordinates into texels: in a picture
            // 2048 wide, 3 texels are about 0.0015. A rival must also lie more than 5 % of the
            // reach away on the surface, so plain neighbours do not rule each other out.
            bool OwnTexels(ProjectionProbe.Sample s) => !reached.Any(o => Vector2.Distance(o.uv, s.uv) * after.width < 3 && Vector3.Distance(o.world, s.world) > reach * 0.05f);
            var cast = samples.Where(s => ProjectionProbe.WellInside(s, frame) && OwnTexels(s)).ToList();
            // Decode may yield no point for a colour, which counts as not shown. Otherwise the
            // decoded point must lie within 0.04 of the cast one, in units where the decal is 1
            // wide.
            bool Shows(ProjectionProbe.Sample s) => ProjectionProbe.Decode(ProjectionProbe.Read(after, s.uv), picker.resultColor) is { } got && Vector2.Distance(got, new Vector2(s.cast.X, s.cast.Y)) < 0.04f;
            // On both sides of the seam the texture jumps across, the decal goes on.
            foreach (var side in new[] { -1, 1 })
            {
                // Points are taken within half the reach of the seam's middle, without a strip of
                // 5 % of the reach along the seam itself.
                var here = cast.Where(s => side * Vector3.Dot(s.world - seam.middle, seam.across) > reach * 0.05f && Vector3.Distance(s.world, seam.middle) < reach * 0.5f).ToList();
                Assert.True(here.Count >= 4, $"only {here.Count} points on side {side} of the seam lie inside the decal");
                int shown = here.Count(Shows);
                // With the minimum of 4 points, 0.9 × 4 = 3.6, so all four must show the decal;
                // with 10, one may fail.
                Assert.True(shown >= 0.9 * here.Count, $"side {side} of the seam: {shown} of {here.Count} points show the decal where it is cast");
            }
            Assert.True(cast.Count(Shows) >= 0.93 * cast.Count, $"{cast.Count(Shows)} of {cast.Count} points show the decal where it is cast");
            // The decal is cast over more than one island.
            Assert.True(samples.Where(s => ProjectionProbe.WellInside(s, frame)).Select(s => islands[s.triangle]).Distinct().Count() >= 2);

            // Faces turned away, and faces far from the decal on the surface, keep their texels.
            // (Leaving out places whose texels a mirrored place within the decal shows too.)
            var centroids = samples.Where((s, i) => i % 4 == 0 && Roomy(mesh, s.triangle, after.width) && OwnTexels(s)).ToList();
            bool Kept(ProjectionProbe.Sample s) => Same(ProjectionProbe.Read(after, s.uv), ProjectionProbe.Read(before, s.uv), 2 / 255f);
            // The limit of −0.2 leaves out faces nearly edge-on to the projector, and the distance
            // keeps those a decal cast right through the part would hit.
            var back = centroids.Where(s => s.facing < -0.2f && Vector3.Distance(s.world, frame.centre) < reach).ToList();
            Assert.True(back.Count >= 3, $"only {back.Count} faces turned away lie within the decal's reach");
            Assert.All(back, s => Assert.True(Kept(s), $"a face turned away (triangle {s.triangle}) was painted"));
            // These places lie inside the rectangle the decal covers in the texture, yet more than
            // 1.2 times the reach away on the surface. Painting by rectangle instead of by surface
            // would show up here. Coordinates are wrapped into 0 to 1 before the lookup.
            var far = centroids.Where(s => Vector3.Distance(s.world, frame.centre) > reach * 1.2f && covered.Contains(s.uv - new Vector2(MathF.Floor(s.uv.X), MathF.Floor(s.uv.Y)))).ToList();
            // An empty list would let the next check pass without testing anything.
            Assert.True(far.Count >= 1, "no island lies near the decal in the texture but far from it on the surface");
            Assert.All(far, s => Assert.True(Kept(s), $"triangle {s.triangle}, far from the decal on the surface, was painted"));
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// The touch lands on the first part, and a cursor scale of 3 carries the decal over the
    /// border. Both pictures are judged by the one frame of that single cast.
    /// </summary>
    [Fact]
    public void A_decal_across_two_touching_parts_paints_each_on_its_own_canvas()
    {
        EditorRig.Run(r =>
        {
            var parts = ProjectionProbe.TwoTouchingParts(r);
            var picker = GameObject.FindObjectOfType<DecalColorPicker>()!;
            picker.Color = new Color(1, 1, 1, 1);
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Editor.brushCursor.transform.localScale = new Vector3(3, 3, 1);
            r.Host.Step();
            var near = r.MainCamera.WorldToScreenPoint(new Vector3(-0.2f, 0.1f, 5));

            r.Touch(new Vector2(MathF.Round(near.X), MathF.Round(near.Y)));
            var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");
            Assert.Same(parts[0].renderer, r.Editor.renderer);
            // The touched part is the editor's active one; sideParts lists the other part the cast
            // reaches.
            Assert.Equal(new[] { parts[1].renderer }, r.Editor.projector.sideParts);
            // While the decal is live the side part shows a canvas of its own, a RenderTexture.
            // The commit must replace it with a Texture2D, as checked below.
            Assert.IsType<RenderTexture>(parts[1].renderer.sharedMaterial!.mainTexture);
            Assert.NotNull(r.Editor.projector.CoveredRect(parts[1].renderer));
            r.DecalButton("square").SendDecal();

            Assert.Empty(r.Editor.projector.sideParts);
            var pictures = new[] { Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture), Assert.IsType<Texture2D>(parts[1].renderer.sharedMaterial!.mainTexture) };
            for (int i = 0; i < 2; i++)
            {
                var cast = ProjectionProbe.Samples(parts[i].collider, frame).Where(s => ProjectionProbe.WellInside(s, frame)).ToList();
                Assert.True(cast.Count >= 4, $"{parts[i].renderer.gameObject.name}: only {cast.Count} points inside the decal");
                // Unlike the seam test this allows no share of misses: each sample well inside the
                // decal must show its point.
                Assert.All(cast, s => Assert.True(ProjectionProbe.Decode(ProjectionProbe.Read(pictures[i], s.uv), picker.resultColor) is { } got
                    && Vector2.Distance(got, new Vector2(s.cast.X, s.cast.Y)) < 0.04f, $"{parts[i].renderer.gameObject.name} at {s.world} does not show the decal where it is cast"));
            }
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Makes the same commit twice from the same start, once with the quick read-back of the
    /// covered texels and once with the whole canvas, and demands equal texels. IsPadded tells
    /// which of the two ways is open to the commit.
    /// </summary>
    [Fact]
    public void A_second_decal_across_two_parts_reads_back_only_what_it_covers_of_the_other_part()
    {
        EditorRig.Run(r =>
        {
            var parts = ProjectionProbe.TwoTouchingParts(r);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 1, 1, 1);
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Editor.brushCursor.transform.localScale = new Vector3(3, 3, 1);
            r.Host.Step();
            Vector2 At(float x, float y)
            {
                var p = r.MainCamera.WorldToScreenPoint(new Vector3(x, y, 5));
                return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            }
            var hand = parts[1].renderer;
            r.Touch(At(-0.2f, 0.1f));
            r.DecalButton("square").SendDecal(); // the first commit gives the hand a picture of its own
            r.Host.Step();
            var first = Assert.IsType<Texture2D>(hand.sharedMaterial!.mainTexture);
            // The quick way needs an earlier picture whose padding is known to be up to date, so
            // this must hold before the second cast.
            Assert.True(r.Editor.projector.IsPadded(first, hand));

            // Another cast over the same edge, lower down: the hand's new picture is the first one
            // with only what this decal covers read back.
            r.Touch(At(-0.15f, -0.3f));
            Assert.Equal(new[] { hand }, r.Editor.projector.sideParts);
            r.DecalButton("square").SendDecal();
            r.Host.Step();
            var quick = Assert.IsType<Texture2D>(hand.sharedMaterial!.mainTexture).GetPixels32();
            // Guards the comparison at the end, which two commits that painted nothing would also
            // pass.
            Assert.False(quick.AsSpan().SequenceEqual(first.GetPixels32()), "the second decal left the hand as it was");

            // The same commit again over a first picture marked changed reads the whole canvas back.
            Assert.True(GameObject.FindObjectOfType<HistoryRecorder>()!.Undo());
            r.Host.Step();
            // The undo brings the decal back live on the hand, so the same button can commit it a
            // second time.
            Assert.Equal(new[] { hand }, r.Editor.projector.sideParts);
            // Apply without a texel written leaves the picture's content alone but marks it as
            // changed, so IsPadded turns false and the start of both commits stays the same.
            first.Apply();
            Assert.False(r.Editor.projector.IsPadded(first, hand));
            r.DecalButton("square").SendDecal();
            r.Host.Step();
            var whole = Assert.IsType<Texture2D>(hand.sharedMaterial!.mainTexture).GetPixels32();
            Assert.True(whole.AsSpan().SequenceEqual(quick), "reading back only the covered texels gave another picture");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>Greenman with a red star cast on the chest and committed once, which makes the part's painted picture.</summary>
    static void WithStarCommittedOnce(Action<EditorRig> body)
    {
        var path = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            r.Load(path);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            r.Touch(new Vector2(640, 400));
            // Sending the button commits the star placed by the touch and chooses the star again,
            // so the body can go straight on to its own touch.
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            // The body runs inside EditorRig.Run, while the editor and its scene still stand.
            body(r);
        });
    }

    /// <summary>
    /// Works out the expected picture first, by reading the whole canvas and padding it, then lets
    /// the button commit in its quick way and compares the two texel by texel. Changed texels must
    /// also stay inside the rectangle the commit announced.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)] // across island edges, where the padding rewrites texels around the decal
    public void A_cast_commit_that_reads_back_only_the_covered_texels_gives_what_the_whole_read_back_and_padding_give(float scale)
    {
        WithStarCommittedOnce(r =>
        {
            r.Editor.brushCursor.transform.localScale *= scale;
            r.Touch(new Vector2(660, 380));
            Assert.Equal(DecalMode.Surface, r.Editor.decalMode);

            var picture = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var before = picture.GetPixels32();
            // The expected picture and both rectangles must be taken while the decal is live,
            // since the button below ends that state.
            var whole = r.Editor.CommitPicture();
            r.Editor.projector.Pad(whole);
            // A null rectangle stands for a read of the whole canvas, or below for an undo that
            // keeps the whole picture. Either would leave the quick way untested.
            var read = r.Editor.commit.CommitRect() ?? throw new Xunit.Sdk.XunitException("the commit reads the whole canvas");
            var changed = r.Editor.commit.ChangedRect() ?? throw new Xunit.Sdk.XunitException("the commit keeps the whole picture for its undo");
            Assert.True(read.width < picture.width && read.height < picture.height, $"{read} is the whole canvas");
            Assert.True(r.Editor.projector.IsPadded(picture), "the commit pads the whole picture");
            r.DecalButton("star").SendDecal();
            // The commit writes into the same texture object, so the texels from before it are to
            // be had from the array taken above, not from the picture.
            Assert.Same(picture, r.Editor.paint!.baseTexture);
            var after = picture.GetPixels32();
            Assert.True(whole.GetPixels32().AsSpan().SequenceEqual(after), "the commit differs from the whole read-back");
            int w = picture.width, h = picture.height;
            for (int i = 0; i < after.Length; i++)
            {
                if (before[i].Equals(after[i])) continue;
                // The rectangle counts rows from the other end than the texel array, so the row is
                // flipped; the halves aim at the texel's centre. In a picture 2048 high, index 0
                // becomes (0.5, 2047.5).
                var p = new Vector2(i % w + 0.5f, h - 1 - i / w + 0.5f);
                Assert.True(changed.Contains(p), $"texel {p} changed outside {changed}");
            }

            var recorder = GameObject.FindObjectOfType<HistoryRecorder>()!;
            r.Host.Step();
            Assert.True(recorder.Undo());
            r.Host.Step();
            // The texture is asked from the editor again instead of reusing the variable, so the
            // check holds whether undo rewrites the object or puts another in its place.
            Assert.True(before.AsSpan().SequenceEqual(((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32()), "undo did not give back the picture before the commit");
            Assert.True(recorder.Redo());
            r.Host.Step();
            Assert.True(after.AsSpan().SequenceEqual(((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32()), "redo did not give back the commit");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// The projector's version changes when the decal is cast anew. An unchanged version after the
    /// commit shows the old cast was kept, and the comparison with a forced new cast shows that
    /// keeping it costs no accuracy.
    /// </summary>
    [Fact]
    public void A_commit_that_reaches_no_other_part_keeps_the_cast_and_the_next_frame_shows_what_casting_anew_shows()
    {
        WithStarCommittedOnce(r =>
        {
            r.Touch(new Vector2(660, 380));
            r.Host.Step();
            Assert.Empty(r.Editor.projector.committedSides);
            int version = r.Editor.projector.version;

            // The live decal stays shown after the commit: the next frame shows it again over the picture that now holds it.
            r.Editor.PasteDecal();
            Assert.Empty(r.Editor.projector.committedSides);
            r.Host.Step();
            // Checked after a frame has run, as that is when the projector could have cast again.
            Assert.Equal(version, r.Editor.projector.version);
            var kept = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
            r.Editor.projector.placement = r.Editor.projector.placement; // casts the decal anew
            r.Host.Step();
            // Proves that the second canvas really comes from a new cast; otherwise the comparison
            // would set the kept cast against itself.
            Assert.NotEqual(version, r.Editor.projector.version);
            var cast = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
            Assert.True(cast.AsSpan().SequenceEqual(kept), "the canvas with the kept cast differs from the one cast anew");
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Looks at texels just outside the texture's islands, which must hold colours carried out from
    /// the island and not the background. The picture in the editor and the one in the saved file
    /// go through the same loop.
    /// </summary>
    [Fact]
    public void After_a_commit_the_texels_around_the_islands_are_padded_in_the_editor_and_in_the_exported_picture()
    {
        var path = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            var go = r.Load(path);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            r.Touch(new Vector2(640, 400));
            var part = r.Editor.renderer!;
            // No button is sent after the touch: the save follows directly on the live decal.
            r.LoadSave.Save(Path.Combine(r.App.Root, "Paint", "padded.json"), false);
            var record = ModelFile.FromJson(File.ReadAllText(Path.Combine(r.App.Root, "Paint", "padded.json")));
            // The picture the painted part's material shows in the saved file.
            var file = GltfFile.Read(record.gltf!);
            // Follows the file's indexes from the node by name to its mesh, the first primitive,
            // the material, the base colour texture and at last the image. A missing link throws
            // and fails the test.
            var node = file.List("nodes").First(n => n?["name"]?.GetValue<string>() == part.gameObject.name)!;
            var primitive = file.List("meshes")[node["mesh"]!.GetValue<int>()]!["primitives"]![0]!;
            var material = file.List("materials")[primitive["material"]!.GetValue<int>()]!;
            int texture = material["pbrMetallicRoughness"]!["baseColorTexture"]!["index"]!.GetValue<int>();
            var exported = Stampwell.Engine.Formats.ImageCodec.DecodeTexture(file.Image(file.List("textures")[texture]!["source"]!.GetValue<int>()));
            var edited = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);

            var mesh = PaintableParts.MeshOf(part)!;
            // The mask is made at the exported picture's size and used for the edited one as well,
            // so the loop relies on both having the same size.
            var islands = UvIslandMask.Of(mesh, new[] { 0 }, exported.width, exported.height);
            foreach (var picture in new[] { edited, exported })
            {
                int ring = 0;
                for (int y = 0; y < picture.height; y++)
                    for (int x = 0; x < picture.width; x++)
                    {
                        int d = islands.Distance(x, y, 3);
                        // Distance is 0 inside an island, where the texel is the picture's own and
                        // not padding.
                        if (d < 1) continue;
                        var c = picture.GetPixel(x, y);
                        // Greenman shows no white: white around an island would be the picture's background.
                        Assert.False(c.r > 0.95f && c.g > 0.95f && c.b > 0.95f, $"texel ({x}, {y}), {d} outside an island, shows the background");
                        // The colour of a farther texel is held only against the background; the
                        // mean below is defined for the ring right beside an island.
                        if (d != 1) continue;
                        ring++;
                        // Next to an island: the mean of its neighbours inside.
                        var inside = new List<Color>();
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                // Neighbours wrap round the picture's edges. The width is added
                                // first because the remainder of a negative number is negative in
                                // C#: x = 0 with dx = −1 in a width of 2048 gives 2047 % 2048 =
                                // 2047.
                                int nx = (x + dx + picture.width) % picture.width, ny = (y + dy + picture.height) % picture.height;
                                if (islands.Distance(nx, ny, 3) == 0) inside.Add(picture.GetPixel(nx, ny));
                            }
                        // A texel at distance 1 has at least one neighbour inside, which this
                        // relies on, as Average throws on an empty list.
                        var mean = new Color(inside.Average(k => k.r), inside.Average(k => k.g), inside.Average(k => k.b), 1);
                        // The tolerance of 0.02 is about five steps of 255, room for the rounding
                        // of the stored colours.
                        Assert.True(MathF.Abs(c.r - mean.r) < 0.02f && MathF.Abs(c.g - mean.g) < 0.02f && MathF.Abs(c.b - mean.b) < 0.02f, $"texel ({x}, {y}) {c} beside an island is not its neighbours' {mean}");
                    }
                // A mask without islands would skip the checks above, so a good number of ring
                // texels must have been seen.
                Assert.True(ring > 1000, $"only {ring} texels border the islands");
            }
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>
    /// Touches the same tile twice, to flat and back to surface, and after each touch reads the
    /// same texel. The cast's centre must come back exactly, which shows that the switch keeps the
    /// placement.
    /// </summary>
    [Fact]
    public void The_rail_switches_between_flat_and_surface_and_the_live_decal_stays_where_it_was()
    {
        EditorRig.Run(r =>
        {
            var go = r.Load(ModelPath("Knight"));
            go.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
            r.Host.Step(2);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            // The touch is aimed at the node named chest, so it follows the model's pose rather
            // than a fixed pixel.
            var chest = go.transform.SelfAndDescendants().First(t => t.gameObject.name == "chest");
            var sp = r.MainCamera.WorldToScreenPoint(chest.position);
            r.Touch(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
            var sprite = r.Editor.brushCursor.GetComponent<SpriteRenderer>()!;
            var mode = GameObject.FindObjectOfType<DecalModeSwitch>()!;
            Assert.True(r.Editor.projector.casting);
            // The cursor's sprite and the cast take turns: the sprite is off while the projector
            // casts and on in flat mode.
            Assert.False(sprite.enabled);
            Assert.Equal(DecalModeSwitch.SurfaceLabel, mode.label.text);
            var centre = r.Editor.projector.frame!.Value.centre;
            var uv = r.Editor.pixelUV;
            // Reads the canvas afresh on each call, at the touched coordinates times 2048, so the
            // canvas must be that size. The thresholds allow a slight blend with the model's own
            // colour.
            bool RedAtTouch() => r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixel((int)(uv.X * 2048), (int)(uv.Y * 2048)) is var c && c.r > 0.9f && c.g < 0.1f && c.b < 0.1f;
            Assert.True(RedAtTouch());
            // Looked up once; both touches below rely on the tile staying in place when its label
            // changes.
            var tile = FindTile(mode);

            r.Touch(tile);
            Assert.Equal(DecalMode.Flat, r.Editor.decalMode);
            Assert.Equal(DecalModeSwitch.FlatLabel, mode.label.text);
            Assert.False(r.Editor.projector.casting);
            Assert.True(sprite.enabled);
            Assert.True(r.Editor.brushCursor.activeSelf);
            Assert.True(RedAtTouch());

            r.Touch(tile);
            Assert.Equal(DecalMode.Surface, r.Editor.decalMode);
            Assert.Equal(DecalModeSwitch.SurfaceLabel, mode.label.text);
            Assert.True(r.Editor.projector.casting);
            Assert.Equal(centre, r.Editor.projector.frame!.Value.centre);
            Assert.True(RedAtTouch());
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>A pixel of the rail over the decal mode tile.</summary>
    static Vector2 FindTile(DecalModeSwitch mode)
    {
        // Scans in steps of 4 pixels over the left 200 columns. RaycastTop gives the topmost
        // element, so a covered tile is not found; a hit on a direct child of the tile counts as
        // the tile. The result is the first match row by row, hence near the tile's border, not
        // its middle.
        for (int y = 0; y < EditorRig.Height; y += 4)
            for (int x = 0; x < 200; x += 4)
                if (Stampwell.Engine.UI.EventSystem.RaycastTop(new Vector2(x, y))?.transform is { } t && (t == mode.transform || t.parent == mode.transform)) return new Vector2(x, y);
        throw new Xunit.Sdk.XunitException("the decal mode tile is not on the screen");
    }
}
