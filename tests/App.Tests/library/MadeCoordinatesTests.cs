/*
 * Tests the coordinates made for model parts at load, from real files, a rigged fixture with its
 * coordinates removed, and meshes built here by hand. Each test runs inside EditorRig.Run, loads
 * or initialises a model, then reads the mesh, the picture, the log or the screen. Geometry
 * helpers measure triangle areas and count overlaps in the texture, and pixel helpers find a part
 * on screen and count blue around it. The longest path stamps a decal, saves, compares the glTF
 * JSON with the source, reopens the saved file and ends with the validator. The other tests cover
 * collapsed layouts that are replaced, a mirrored layout that is kept, and a part for which no
 * layout can be made.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Formats;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Parts whose texture coordinates cannot carry a painting (none at all, a palette, triangles of no
/// area) get coordinates made at load: every triangle its own area at an even density, a picture
/// showing the part as it looked, painted, saved and reopened like any other part.
/// </summary>
public class MadeCoordinatesTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// Pairs each renderer with the mesh MeshOf finds for it. Renderers without one are dropped by
    /// the filter, so the null-forgiving mark holds for what callers receive.
    /// </summary>
    static IEnumerable<(Renderer renderer, Mesh mesh)> Parts(GameObject model) =>
        model.GetComponentsInChildren<Renderer>().Select(r => (r, PaintableParts.MeshOf(r)!)).Where(p => p.Item2 != null);

    /// <summary>
    /// The result is twice the signed area of the triangle spanned by a and b: (1, 0) and (0, 1)
    /// give 1 for an area of 0.5. Callers take the absolute value, as the winding does not matter
    /// to them.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>How many pairs of a mesh's triangles overlap in the texture (shared edges and corners do not count).</summary>
    static int Overlaps(Mesh mesh)
    {
        // Works in two passes: first every triangle is shrunk a little, then each is tested
        // against the earlier ones that share a grid cell with it. The grid keeps this far below
        // testing all n · (n - 1) / 2 pairs.
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        int n = tri.Length / 3;
        // Cells per unit of texture space. The number only trades grid size against list length;
        // the count of overlaps does not depend on it, since two triangles that intersect share at
        // least one cell.
        const int cells = 128;
        var grid = new Dictionary<(int, int), List<int>>();
        var shrunk = new (Vector2 a, Vector2 b, Vector2 c)[n];
        for (int t = 0; t < n; t++)
        {
            Vector2 a = uv[tri[3 * t]], b = uv[tri[3 * t + 1]], c = uv[tri[3 * t + 2]], m = (a + b + c) / 3;
            // Moves a corner 0.2% of the way to the centroid m. Neighbours that share an edge or
            // corner then have a small gap between them, so rounding cannot make them look
            // overlapped.
            Vector2 In(Vector2 p) => p + (m - p) * 0.002f;
            shrunk[t] = (In(a), In(b), In(c));
        }
        int overlaps = 0;
        for (int t = 0; t < n; t++)
        {
            var (a, b, c) = shrunk[t];
            // The bounding box in cell units. A triangle from 0.10 to 0.12 in u spans 12.8 to
            // 15.36, so it is entered in columns 12 to 15, both ends included.
            var lo = Vector2.Min(a, Vector2.Min(b, c)) * cells;
            var hi = Vector2.Max(a, Vector2.Max(b, c)) * cells;
            // Two triangles can meet in several cells. This set belongs to triangle t alone and
            // lets each earlier triangle be tested once, so a pair adds at most one to the count.
            var tested = new HashSet<int>();
            for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
                for (int x = (int)lo.X; x <= (int)hi.X; x++)
                {
                    if (!grid.TryGetValue((x, y), out var list)) grid[(x, y)] = list = new List<int>();
                    foreach (var o in list)
                        if (tested.Add(o) && Intersect(shrunk[t], shrunk[o])) overlaps++;
                    // Added only after the list was walked, so a triangle is not tested against
                    // itself, and each pair comes up only from its later member.
                    list.Add(t);
                }
        }
        return overlaps;
    }

    /// <summary>
    /// Separating axis test: two triangles are apart exactly when the normal of some edge, of
    /// either one, splits their projections. Both orders are needed, because the splitting edge may
    /// belong to only one of them.
    /// </summary>
    static bool Intersect((Vector2 a, Vector2 b, Vector2 c) s, (Vector2 a, Vector2 b, Vector2 c) t)
    {
        var p = new[] { s.a, s.b, s.c };
        var q = new[] { t.a, t.b, t.c };
        static bool Separated(Vector2[] p, Vector2[] q)
        {
            for (int i = 0; i < 3; i++)
            {
                var e = p[(i + 1) % 3] - p[i];
                // The edge turned by a quarter. It is not normalised, since both triangles are
                // projected on the same axis and only the order of the values counts.
                var axis = new Vector2(-e.Y, e.X);
                float pmin = p.Min(v => Vector2.Dot(v, axis)), pmax = p.Max(v => Vector2.Dot(v, axis));
                float qmin = q.Min(v => Vector2.Dot(v, axis)), qmax = q.Max(v => Vector2.Dot(v, axis));
                // Equal limits count as apart, so mere touching is no overlap. A triangle shrunk
                // to a single point gives a zero axis, on which all projections are 0, and so
                // counts as apart too; the caller therefore checks for area before it counts
                // overlaps.
                if (pmax <= qmin || qmax <= pmin) return true;
            }
            return false;
        }
        return !Separated(p, q) && !Separated(q, p);
    }

    [Theory]
    [InlineData("robot.glb")]
    [InlineData("RiggedFigure.glb")]
    public void Every_triangle_of_a_model_without_coordinates_gets_an_area_of_its_own_at_an_even_density_and_keeps_its_colour(string name)
    {
        var path = SharedModels.Require(name);
        // The expected colours are read with SharpGLTF and not with the engine's loader, so a
        // loader error cannot hide itself. Alpha is set to 1 and the values go to Color32, so the
        // comparison below is made on whole bytes.
        var colours = SharpGLTF.Schema2.ModelRoot.Load(path, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })
            .LogicalMaterials.Select(m => m.FindChannel("BaseColor")!.Value.Color).Select(c => (Color32)new Color(c.X, c.Y, c.Z, 1)).ToList();
        EditorRig.Run(r =>
        {
            var model = r.Load(path);
            var parts = Parts(model).ToList();
            Assert.NotEmpty(parts);
            foreach (var (renderer, mesh) in parts)
            {
                string part = renderer.gameObject.name;
                Assert.True(mesh.HasUV(0), $"{part} has no texture coordinates");
                // The verdict comes from the app's own check; the loops below measure area,
                // overlap and density independently of it.
                Assert.Equal(UvLayoutVerdict.Usable, UvLayoutCheck.Assess(mesh));
                var uv = mesh.uv!;
                var pos = mesh.vertices;
                var tri = mesh.triangles;
                var densities = new List<float>();
                // Length of the largest cross product in the part, used as the scale for deciding
                // which faces are too thin to measure. It must be complete before the next loop,
                // which compares each face with it.
                float largest = 0;
                for (int t = 0; t < tri.Length / 3; t++)
                    largest = MathF.Max(largest, Vector3.Cross(pos[tri[3 * t + 1]] - pos[tri[3 * t]], pos[tri[3 * t + 2]] - pos[tri[3 * t]]).Length());
                for (int t = 0; t < tri.Length / 3; t++)
                {
                    // Both this and onSurface are twice a triangle's area, so the factor cancels
                    // in their ratio.
                    float inTexture = MathF.Abs(Cross(uv[tri[3 * t + 1]] - uv[tri[3 * t]], uv[tri[3 * t + 2]] - uv[tri[3 * t]]));
                    Assert.True(inTexture > 0, $"triangle {t} of {part} has no area in the picture");
                    float onSurface = Vector3.Cross(pos[tri[3 * t + 1]] - pos[tri[3 * t]], pos[tri[3 * t + 2]] - pos[tri[3 * t]]).Length();
                    // Faces without area on the surface have no density to speak of.
                    if (onSurface > largest * 1e-4f) densities.Add(inTexture / onSurface);
                }
                Assert.Equal(0, Overlaps(mesh));
                // Compared within one part only: densities from 0.10 to 0.19 pass, and from 0.10
                // to 0.21 fail. Max and Min throw on an empty list, so a part needs at least one
                // face with measurable area.
                Assert.True(densities.Max() < 2 * densities.Min(), $"{part}: texture area per surface area from {densities.Min()} to {densities.Max()}");

                // The picture shows each face in its material's colour, and the materials show it in white.
                var picture = Assert.IsType<Texture2D>(renderer.sharedMaterial!.mainTexture);
                Assert.Equal((PaintableParts.AtlasSize, PaintableParts.AtlasSize), (picture.width, picture.height));
                // The colour is baked into the picture, so a material that kept its own would
                // multiply it in a second time.
                Assert.All(renderer.sharedMaterials, m => Assert.Equal(new Color(1, 1, 1, 1), m.color));
                // Every seventh triangle is sampled, which keeps the reading short and still
                // spreads it over the whole mesh.
                for (int t = 0; t < tri.Length / 3; t += 7)
                {
                    // The mean of the three corners lies inside the triangle, as far as can be
                    // from the colours of neighbouring areas.
                    var c = ProjectionProbe.Read(picture, (uv[tri[3 * t]] + uv[tri[3 * t + 1]] + uv[tri[3 * t + 2]]) / 3);
                    Assert.Contains((Color32)c, colours);
                }
            }
            Assert.Empty(r.App.Errors);
        });
    }

    // Blue in any light: a flat sheet turned from the light shows it dark.
    static bool IsBlue(Color c) => c.a > 0.5f && c.b > 0.4f && c.r < 0.25f * c.b && c.g < 0.25f * c.b;

    /// <summary>Blue pixels of the main camera's view within a square around a pixel.</summary>
    static int BlueAround(EditorRig r, Vector2 px, int radius)
    {
        var shot = zzTransparencyCapture.captureScreenshot(r.MainCamera, 1);
        int n = 0;
        // The square is half open, 2 · radius pixels on a side: a radius of 60 looks at 120 × 120
        // pixels. Pixels beyond the edge of the shot are skipped.
        for (int y = (int)px.Y - radius; y < px.Y + radius; y++)
            for (int x = (int)px.X - radius; x < px.X + radius; x++)
                if (x >= 0 && y >= 0 && x < shot.width && y < shot.height && IsBlue(shot.GetPixel(x, y))) n++;
        // Each call takes a new screenshot, so it is destroyed here once it has been counted.
        EngineObject.DestroyImmediate(shot);
        return n;
    }

    /// <summary>The pixel over the middle of a part, seen from the front of the model.</summary>
    static Vector2 PartPixel(EditorRig r, GameObject model, string part)
    {
        // Sets the turn of the parent outright and does not add to it, so calling this again after
        // a reopen gives the same view and the blue counts can be compared.
        model.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
        r.Host.Step(2);
        var collider = model.GetComponentsInChildren<MeshCollider>().First(c => c.gameObject.name == part);
        var sp = r.MainCamera.WorldToScreenPoint(collider.bounds.center);
        // The projected centre of the bounds need not fall on the part itself, and another part
        // may be in front of it. The predicate accepts only a pixel whose hit is this part's own
        // collider.
        var px = r.FindPixel(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)), (_, h) => h.collider == collider);
        Assert.True(px.HasValue, $"{part} is not in view");
        return px!.Value;
    }

    /// <summary>
    /// The hand-made rigged model (two skinned meshes, one with morph targets, animations, a texture
    /// transform, an emissive map) as glTF with its files, every primitive's texture coordinates taken out.
    /// </summary>
    static string RiggedWithoutCoordinates(string folder)
    {
        // The fixture is written to the caller's folder, which the caller also deletes. The JSON
        // is then edited in place, so the returned path names the changed file.
        var path = new RiggedFixture(64).WriteGltf(folder, "Uncharted");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        // Only the reference in each primitive goes; the accessors and their data stay in the
        // file. The source may thus have unused entries of its own, which is why the final check
        // subtracts them.
        foreach (var p in doc["meshes"]!.AsArray().SelectMany(m => m!["primitives"]!.AsArray())) p!["attributes"]!.AsObject().Remove("TEXCOORD_0");
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    /// <summary>
    /// The last value is the number of blue pixels the stamp must exceed on screen, set for each
    /// model.
    /// </summary>
    [Theory]
    [InlineData("robot.glb", "Torso", 500)]
    [InlineData("rigged fixture", "TorsoNode", 200)]
    public void A_decal_stamped_on_made_coordinates_is_saved_validates_and_shows_when_the_model_is_reopened(string model, string part, int blue)
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-uncharted-").FullName;
        // "rigged fixture" is a key and not a file name: it selects the model written to the
        // temporary folder. The folder must outlive the whole run, as the source is read again by
        // the validator at the end.
        try { StampSaveReopen(model == "rigged fixture" ? RiggedWithoutCoordinates(folder) : SharedModels.Require(model), part, blue); }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Takes a model through stamp, save and reopen. The source JSON, joint and clip counts and the
    /// blue count are recorded on the way, because each later stage is judged against them.
    /// </summary>
    static void StampSaveReopen(string path, string part, int blue)
    {
        var before = GltfFile.Read(path).Root;
        EditorRig.Run(r =>
        {
            var loaded = r.Load(path);
            // Counted before anything is painted; the reopened model must give the same sums. A
            // model without a ClipPlayer counts as having 0 clips.
            int joints = loaded.GetComponentsInChildren<SkinnedMeshRenderer>().Sum(s => s.bones.Length);
            int clips = loaded.GetComponent<ClipPlayer>()?.clips.Count ?? 0;
            var chest = PartPixel(r, loaded, part);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(0, 0, 1, 1);
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            // No blue may be there before the touch, otherwise the count that follows would not
            // prove that the stamp was painted.
            Assert.Equal(0, BlueAround(r, chest, 60));
            r.Touch(chest);
            r.Host.Step(2);
            int live = BlueAround(r, chest, 60);
            Assert.True(live > blue, $"{live} blue pixels around the touch");

            var record = Path.Combine(r.App.Root, "Paint", "made-painted.json");
            r.LoadSave.Save(record, false);
            // The record names the exported glTF, so the file to inspect is taken from it and not
            // from a guessed path.
            var saved = ModelFile.FromJson(File.ReadAllText(record));
            Assert.True(File.Exists(saved.gltf), saved.gltf);
            var after = GltfFile.Read(saved.gltf!).Root;
            // The painted part is written with its made coordinates (and so is every part the stamp
            // reached); the parts not painted keep their meshes as the file has them.
            var paintedMesh = after["nodes"]!.AsArray().First(n => n!["name"]?.GetValue<string>() == part && n["mesh"] != null)!["mesh"]!.GetValue<int>();
            // Every primitive must have coordinates, not only the one under the decal.
            Assert.All(after["meshes"]![paintedMesh]!["primitives"]!.AsArray(), p => Assert.NotNull(p!["attributes"]!["TEXCOORD_0"]));
            // A mesh passes in one of two ways: all its primitives have coordinates, or its JSON
            // equals that of some mesh in the source. One that was rewritten without coordinates
            // fails both.
            Assert.All(after["meshes"]!.AsArray(), m => Assert.True(
                m!["primitives"]!.AsArray().All(p => p!["attributes"]!["TEXCOORD_0"] != null) || before["meshes"]!.AsArray().Any(was => JsonNode.DeepEquals(was, m)),
                $"the saved mesh {m.ToJsonString()} has no made coordinates and is none of the file's"));
            Assert.True(after["meshes"]!.AsArray().Count(m => before["meshes"]!.AsArray().Any(was => JsonNode.DeepEquals(was, m))) > 0, "every mesh was written anew");
            // What the painter did not touch stays as the file had it: animations, skins, and each
            // material but for its base picture and colour and the coordinate sets its maps read (the rebuilt
            // parts show copies of the file's materials, which take the places of those nothing shows now).
            foreach (var kept in new[] { "animations", "skins" })
                Assert.True(JsonNode.DeepEquals(before[kept], after[kept]), $"the saved file's {kept} differ");
            // Compared in one direction: each saved material must match some source material,
            // while the saved file may have fewer of them or a different order.
            var materials = (before["materials"]?.AsArray() ?? new JsonArray()).Select(Untouched).ToList();
            foreach (var m in after["materials"]?.AsArray() ?? new JsonArray())
                Assert.True(materials.Any(was => JsonNode.DeepEquals(was, Untouched(m))), $"the saved material {m!.ToJsonString()} is none of the file's");

            var reopened = r.Load(saved.gltf!);
            // Skips the log up to and including the first "Model shown", since the first load is
            // expected to make coordinates. The space after the part's name keeps a longer name
            // with the same beginning from matching.
            Assert.DoesNotContain(r.App.Runtime.Log.Entries.SkipWhile(e => !e.text.StartsWith("Model shown")).Skip(1), e => e.text.StartsWith($"made texture coordinates for {part} "));
            Assert.Same(reopened, r.LoadSave.target);
            Assert.Equal(joints, reopened.GetComponentsInChildren<SkinnedMeshRenderer>().Sum(s => s.bones.Length));
            Assert.Equal(clips, reopened.GetComponent<ClipPlayer>()?.clips.Count ?? 0);
            var again = PartPixel(r, reopened, part);
            int shown = BlueAround(r, again, 60);
            // Allows a loss of one fifth for differences in view and sampling: 1000 blue pixels
            // before saving need more than 800 after.
            Assert.True(shown > 0.8f * live, $"the reopened model shows {shown} blue pixels around {part}, the painted one {live}");
            Assert.Empty(r.App.Errors);

            // Last, as it needs node: the exported file passes the Khronos validator, but for what the
            // file itself has wrong in the parts not painted (the fixture's meshes lost the coordinates its pictures need).
            GltfValidator.SkipUnlessAvailable();
            var (_, report) = GltfValidator.Validate(saved.gltf!);
            // Compares the sets of error codes, not their number. A code that the source also
            // gives is left out, so only new kinds of error fail the test.
            var added = ErrorCodes(report).Except(ErrorCodes(GltfValidator.Validate(path).report)).ToList();
            Assert.True(added.Count == 0, report);
            // Nothing the parts read before they were rebuilt stays behind unused.
            var unused = GltfValidator.Unused(saved.gltf!).Except(GltfValidator.Unused(path)).ToList();
            Assert.True(unused.Count == 0, $"unused in the saved file: {string.Join(", ", unused)}");
        });
    }

    /// <summary>The codes of the errors in a validator's report.</summary>
    static IEnumerable<string> ErrorCodes(string report) => JsonNode.Parse(report)!["messages"]!.AsArray()
        .Where(m => m!["severity"]!.GetValue<int>() == 0).Select(m => m!["code"]!.GetValue<string>()).Distinct();

    /// <summary>A material without what painting on made coordinates changes: its base picture and colour, and the coordinate sets its maps read.</summary>
    static JsonNode Untouched(JsonNode? material)
    {
        // Works on a copy, because the source and saved trees are still used for other comparisons
        // and for messages.
        var m = material!.DeepClone();
        (m["pbrMetallicRoughness"] as JsonObject)?.Remove("baseColorTexture");
        (m["pbrMetallicRoughness"] as JsonObject)?.Remove("baseColorFactor");
        // Goes down through nested objects, so a texCoord inside a texture's extensions is removed
        // as well. Arrays are not entered and are compared whole.
        void NoSets(JsonNode? n)
        {
            if (n is not JsonObject o) return;
            o.Remove("texCoord");
            foreach (var (_, v) in o.ToList()) NoSets(v);
        }
        NoSets(m);
        return m;
    }

    /// <summary>A ball of rings × segments quads around the vertical; vertex (ring, segment) at index ring · (segments + 1) + segment.</summary>
    internal static (Vector3[] pos, int[] tri) Ball(int rings, int segments)
    {
        // The last column repeats the positions of the first and each pole is repeated along its
        // row, so that vertices at the same place can have different coordinates. With 24 rings
        // and 32 segments this gives 25 × 33 = 825 vertices. The radius is 1, so callers can use
        // the positions as normals.
        var pos = new List<Vector3>();
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= segments; j++)
            {
                float th = MathF.PI * i / rings, ph = 2 * MathF.PI * j / segments;
                pos.Add(new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
            }
        var tri = new List<int>();
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // a and b are neighbours on one ring, c and d lie below them on the next. Each
                // quad gives two triangles, 2 · rings · segments in all. In the rows at the poles
                // one of the two has practically no surface area, as two of its corners coincide.
                int a = i * (segments + 1) + j, b = a + 1, c = a + segments + 1, d = c + 1;
                tri.AddRange(new[] { a, c, b, b, c, d });
            }
        return (pos.ToArray(), tri.ToArray());
    }

    static Texture2D Picture(int w, int h, Func<int, int, Color> colour)
    {
        var t = new Texture2D(w, h) { name = "old look" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    /// <summary>
    /// A palette: the 12 latitude bands of a ball each on one texel of a 4 × 3 picture (every
    /// triangle has no area in it), as a plain mesh part.
    /// </summary>
    static (GameObject root, Renderer part, Func<int, Color> oldLook) PaletteBall()
    {
        const int rings = 24, segments = 32;
        var (pos, tri) = Ball(rings, segments);
        var palette = Picture(4, 3, (x, y) => new Color(0.1f + 0.25f * x, 0.2f + 0.3f * y, (x + y) % 2 == 0 ? 0.9f : 0.3f, 1));
        // Two rings make a band: vertex 330 is on ring 10 and so in band 5. Ring 24 would give 12,
        // and Min puts it in band 11 with the two rings before it.
        int Band(int vertex) => Math.Min(11, vertex / (segments + 1) / 2);
        // Points at the middle of the band's texel: band 5 is column 1, row 1, so (1.5 / 4, 1.5 /
        // 3) = (0.375, 0.5).
        var uv = Enumerable.Range(0, pos.Length).Select(v => new Vector2((Band(v) % 4 + 0.5f) / 4, (Band(v) / 4 + 0.5f) / 3)).ToArray();
        var mesh = new Mesh { name = "Logo" };
        mesh.vertices = pos; mesh.normals = pos; mesh.uv = uv; mesh.triangles = tri;
        var root = new GameObject("Palette Model");
        var go = new GameObject("Logo");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Not white, so the baked picture is right only if the material's colour was multiplied
        // in.
        var tint = new Color(0.8f, 0.9f, 1f, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Logo") { mainTexture = palette, color = tint };
        // Faces inside one band show its palette colour (tinted); faces across two show a blend.
        Color Face(int f)
        {
            // A negative alpha tells the test to skip the face, as a blend has no single expected
            // colour.
            int b0 = Band(tri[3 * f]), b1 = Band(tri[3 * f + 1]), b2 = Band(tri[3 * f + 2]);
            if (b0 != b1 || b1 != b2) return new Color(-1, -1, -1, -1);
            var c = palette.GetPixel(b0 % 4, b0 / 4);
            return new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, 1);
        }
        return (root, r, Face);
    }

    /// <summary>A skinned ball whose every triangle has no area in its picture: each face on one point of a 16 × 16 picture.</summary>
    static (GameObject root, Renderer part, Func<int, Color> oldLook) ZeroAreaFigure()
    {
        var (ballPos, ballTri) = Ball(12, 24);
        // A fixed seed makes the same figure on every run. The picture draws its numbers before
        // the spots do, so changing that order changes the figure.
        var random = new Random(7);
        var picture = Picture(16, 16, (x, y) => new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1));
        // Without blending between texels, each face shows exactly the colour of the texel it
        // points at.
        picture.filterMode = FilterMode.Point;
        int faces = ballTri.Length / 3;
        // Faces share no vertices: each gets three of its own, because faces that meet at a corner
        // need different coordinates there. 12 rings of 24 segments give 576 faces and 1728
        // vertices.
        var pos = new Vector3[ballTri.Length];
        var uv = new Vector2[ballTri.Length];
        var spot = new Vector2[faces];
        for (int f = 0; f < faces; f++)
        {
            spot[f] = new Vector2((random.Next(16) + 0.5f) / 16, (random.Next(16) + 0.5f) / 16);
            for (int k = 0; k < 3; k++) { pos[3 * f + k] = ballPos[ballTri[3 * f + k]]; uv[3 * f + k] = spot[f]; }
        }
        var mesh = new Mesh { name = "Figure" };
        mesh.vertices = pos; mesh.normals = pos; mesh.uv = uv; mesh.triangles = Enumerable.Range(0, pos.Length).ToArray();
        // All weight is on one bone with an identity bind pose, and that bone stays at the root's
        // origin, so the skinning leaves the ball in its shape.
        mesh.boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1 }, pos.Length).ToArray();
        mesh.bindposes = new[] { Matrix4x4.Identity };
        var root = new GameObject("Figure Model");
        var bone = new GameObject("root");
        bone.transform.SetParent(root.transform, false);
        var go = new GameObject("Figure");
        go.transform.SetParent(root.transform, false);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        smr.bones = new[] { bone.transform };
        smr.rootBone = bone.transform;
        smr.sharedMaterial = new Material("Figure") { mainTexture = picture };
        // Turns the spot back into its texel: 3.5 / 16 times 16 is 3.5, which is cut to 3.
        return (root, smr, f => picture.GetPixel((int)(spot[f].X * 16), (int)(spot[f].Y * 16)));
    }

    [Theory]
    [InlineData("palette")]
    [InlineData("zero-area")]
    public void Coordinates_that_collapse_are_made_anew_with_the_old_look_baked_in_and_a_stamp_paints_only_its_place(string kind)
    {
        EditorRig.Run(r =>
        {
            var (root, part, oldLook) = kind == "palette" ? PaletteBall() : ZeroAreaFigure();
            // This mesh object is read again after InitModel, so the new coordinates are expected
            // in the same mesh and not in a replacement.
            var mesh = PaintableParts.MeshOf(part)!;
            // Confirms that the built part really is the case under test before anything changes
            // it.
            Assert.Equal(UvLayoutVerdict.Collapsed, UvLayoutCheck.Assess(mesh));
            int faces = mesh.triangles.Length / 3;

            SkinLoader.InitModel(root);
            SkinLoader.CenterObject(root, null);
            r.LoadSave.target = root;
            r.Host.Step(2);

            Assert.Equal(UvLayoutVerdict.Usable, UvLayoutCheck.Assess(mesh));
            // The comparison below looks faces up by index, so the rebuild must keep their number,
            // and also their order for the colours to match.
            Assert.Equal(faces, mesh.triangles.Length / 3);
            var picture = Assert.IsType<Texture2D>(part.sharedMaterial!.mainTexture);
            Assert.Equal(new Color(1, 1, 1, 1), part.sharedMaterial.color);
            var uv = mesh.uv!;
            var tri = mesh.triangles;
            int compared = 0;
            for (int f = 0; f < faces; f++)
            {
                var expected = oldLook(f);
                if (expected.a < 0) continue;
                var got = ProjectionProbe.Read(picture, (uv[tri[3 * f]] + uv[tri[3 * f + 1]] + uv[tri[3 * f + 2]]) / 3);
                Assert.True(MathF.Abs(got.r - expected.r) < 0.01f && MathF.Abs(got.g - expected.g) < 0.01f && MathF.Abs(got.b - expected.b) < 0.01f, $"face {f}: {got}, looked {expected}");
                compared++;
            }
            // Guards against a loop that skips nearly everything. The palette ball has 13 of its
            // 24 rows inside one band, 832 of 1536 faces, just over the 768 required; on the
            // figure no face is skipped.
            Assert.True(compared > faces / 2, $"only {compared} faces compared");

            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Red;
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            var centre = r.MainCamera.WorldToScreenPoint(root.transform.parent!.position);
            var px = r.FindPixel(new Vector2(centre.X, centre.Y), (_, h) => h.collider?.gameObject == part.gameObject);
            Assert.NotNull(px);
            r.Touch(px!.Value);
            Assert.Same(part, r.Editor.renderer);
            // The square is sent but not touched down, so the red counted below comes from the
            // circle alone.
            r.DecalButton("square").SendDecal();
            var painted = Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture);
            var islands = UvIslandMask.Of(mesh, new[] { 0 }, painted.width, painted.height);
            int red = 0, inside = 0;
            // Every second texel in both directions is read, a quarter of them all. Red and inside
            // are counted on the same samples, so their ratio still holds.
            for (int y = 0; y < painted.height; y += 2)
                for (int x = 0; x < painted.width; x += 2)
                {
                    if (!islands.Covers(x, y)) continue;
                    inside++;
                    var c = painted.GetPixel(x, y);
                    if (c.r > 0.9f && c.g < 0.1f && c.b < 0.1f) red++;
                }
            // The upper limit is what proves the layout: on collapsed or widely shared coordinates
            // one stamp would colour far more of the part. With 1000 texels inside, red must be
            // between 1 and 249.
            Assert.True(red > 0 && red < inside / 4, $"{red} of {inside} texels of the part turned red");
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_part_whose_own_layout_shows_its_picture_twice_keeps_it()
    {
        EditorRig.Run(r =>
        {
            // Mirrored halves, as symmetric characters are often laid out: the decal is cast where it
            // is placed, and the other half shows the same texels, as the model's maker meant.
            const int rings = 16, segments = 32;
            var (pos, tri) = Ball(rings, segments);
            var uv = Enumerable.Range(0, pos.Length).Select(v =>
            {
                float u = (float)(v % (segments + 1)) / segments;
                // Folds u at the middle: columns 8 and 24 of 32 have u 0.25 and 0.75, and both
                // become 0.5. Each half of the ball thus covers the full width of the picture.
                return new Vector2(2 * MathF.Min(u, 1 - u), (float)(v / (segments + 1)) / rings);
            }).ToArray();
            var mesh = new Mesh { name = "Twin" };
            mesh.vertices = pos; mesh.normals = pos; mesh.uv = uv; mesh.triangles = tri;
            // Shared is a different verdict from Collapsed: the triangles do have area, they only
            // lie on top of each other, and such a layout must be left alone.
            Assert.Equal(UvLayoutVerdict.Shared, UvLayoutCheck.Assess(mesh));
            var picture = Picture(8, 8, (x, y) => new Color(x / 8f, y / 8f, 0.5f, 1));
            var root = new GameObject("Twin Model");
            var go = new GameObject("Twin");
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var part = go.AddComponent<MeshRenderer>();
            part.sharedMaterial = new Material("Twin") { mainTexture = picture };
            SkinLoader.InitModel(root);

            Assert.Equal(uv, mesh.uv);
            Assert.Equal(tri, mesh.triangles);
            // Checks for the same texture object, not just an equal picture, so a baked copy would
            // fail too.
            Assert.Same(picture, part.sharedMaterial!.mainTexture);
            Assert.DoesNotContain(r.App.Runtime.Log.Entries, e => e.text.StartsWith("made texture coordinates"));
        });
    }

    [Fact]
    public void A_part_no_coordinates_can_be_made_for_keeps_its_notice()
    {
        EditorRig.Run(r =>
        {
            // Loose triangles turned every way: far more charts than a picture has room for.
            var random = new Random(3);
            const int count = 45000;
            var pos = new Vector3[count * 3];
            for (int f = 0; f < count; f++)
            {
                // Centres fill a cube from -1 to 1, and each corner lies within 0.025 of its
                // centre on each axis. No two triangles share a vertex index, so none is joined to
                // another through the index list.
                var c = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 2 - Vector3.One;
                for (int k = 0; k < 3; k++)
                    pos[3 * f + k] = c + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.05f;
            }
            var mesh = new Mesh { name = "Dust" };
            mesh.vertices = pos;
            mesh.triangles = Enumerable.Range(0, pos.Length).ToArray();
            var root = new GameObject("Dust Model");
            var go = new GameObject("Dust");
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Dust");
            SkinLoader.InitModel(root);
            SkinLoader.CenterObject(root, null);
            r.LoadSave.target = root;
            r.Host.Step(2);
            // A failed attempt must leave the mesh without coordinates, not with a partial set.
            Assert.False(mesh.HasUV(0));
            Assert.Contains(r.App.Runtime.Log.Entries, e => e.text.StartsWith("No texture coordinates could be made for Dust"));

            var notices = new List<string>();
            // Notice is a static event, so a handler left behind would outlive this test. The
            // finally block removes it even when an assertion fails; the two notices.Add delegates
            // are equal, as they have the same target and method.
            LevelEditor.Notice += notices.Add;
            try
            {
                r.DecalButton("star").SendDecal();
                r.Host.Step();
                var middle = r.MainCamera.WorldToScreenPoint(root.transform.parent!.position);
                var px = r.FindPixel(new Vector2(middle.X, middle.Y), (_, h) => h.collider is MeshCollider);
                Assert.NotNull(px);
                r.Host.MovePointer(px!.Value);
                r.Host.Step();
                r.Touch(px.Value);
                r.Touch(px.Value);
                // Moving the pointer over the part and touching it twice must give this one
                // notice, not one for each touch.
                Assert.Equal(new[] { LevelEditor.NoUVNoBonesNotice }, notices);
                Assert.False(r.Editor.brushCursor.activeSelf);
                Assert.Null(r.Editor.renderer);
            }
            finally { LevelEditor.Notice -= notices.Add; }
        });
    }
}
