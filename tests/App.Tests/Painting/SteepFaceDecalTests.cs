using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Tests;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// A decal stamped across a hard edge of a box (its faces meet at a right angle, each face with
/// normals of its own): the face the projector looks at shows its part of the picture whole, and
/// the face beside it, steep to the projector, is faded by its angle or left alone, never smeared
/// with the picture's border stretched over it. Live on the canvas and committed alike.
/// </summary>
public class SteepFaceDecalTests
{
    // The box's picture: blue 1, where the gradient decal has blue one half, so the blue a texel lost
    // tells how strongly the decal was laid over it.
    static readonly Color BoxColour = new(0.2f, 0.3f, 1f, 1f);
    const int Facing = 5, Steep = 0; // the box's −Z face, and its +X face beside it

    /// <summary>A box of side 1.5, its coordinates its own (a strip of the picture per face) or made for it.</summary>
    static Mesh Box(bool made)
    {
        var m = UnitCube.Build(stripPerFace: true);
        m.vertices = m.vertices.Select(p => p * 1.5f).ToArray();
        if (made)
        {
            m.SetUV(0, null);
            var result = UvUnwrap.Make(m.VerticesView, m.NormalsView, new[] { m.GetTriangles(0) }, 512, 4) ?? throw new Xunit.Sdk.XunitException("no coordinates were made for the box");
            result.ApplyTo(m);
        }
        return m;
    }

    /// <summary>The box as the library's model, turned so that its −Z face and its +X face both show, meeting at the front edge.</summary>
    static MeshCollider Stage(EditorRig r, Mesh mesh)
    {
        var root = new GameObject("Model");
        var go = new GameObject("Box");
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3(0, 0, 5);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35 * MathF.PI / 180);
        var picture = new Texture2D(64, 64) { name = "box" };
        picture.SetPixels32(Enumerable.Repeat((Color32)BoxColour, 64 * 64).ToArray());
        picture.Apply();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Box") { mainTexture = picture, unlit = true };
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        r.LoadSave.target = root;
        r.Host.Step();
        return mc;
    }

    /// <summary>Points spread over every triangle of the part (a grid of barycentric weights), in world space.</summary>
    static List<ProjectionProbe.Sample> Dense(MeshCollider mc, DecalFrame frame, int steps = 24)
    {
        var mesh = mc.sharedMesh!;
        var m = mc.transform.localToWorldMatrix;
        var pos = mesh.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        float front = ProjectedDecal.FrontSign(mesh.VerticesView, mesh.NormalsView, tri);
        var list = new List<ProjectionProbe.Sample>();
        for (int t = 0; t < tri.Length / 3; t++)
        {
            Vector3 a = pos[tri[3 * t]], b = pos[tri[3 * t + 1]], c = pos[tri[3 * t + 2]];
            float facing = Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a) * front), frame.normal);
            for (int i = 1; i < steps; i++)
                for (int j = 1; i + j < steps; j++)
                {
                    // Kept a little inside the triangle, clear of the texels its island's edge shares.
                    float wb = i / (float)steps, wc = j / (float)steps, wa = 1 - wb - wc;
                    if (wa < 0.5f / steps) continue;
                    var p = a * wa + b * wb + c * wc;
                    var q = uv[tri[3 * t]] * wa + uv[tri[3 * t + 1]] * wb + uv[tri[3 * t + 2]] * wc;
                    list.Add(new ProjectionProbe.Sample(t, p, q, frame.Project(p), facing));
                }
        }
        return list;
    }

    [Theory]
    // The projector square to the touched face: the face beside it is edge-on.
    [InlineData(false, 0f, 0f, 0.02f)]
    [InlineData(true, 0f, 0f, 0.02f)]
    // Turned a little towards the face beside (as over a slightly bevelled edge): that face is too steep, and cut.
    [InlineData(false, 5f, 0f, 0.02f)]
    [InlineData(true, 5f, 0f, 0.02f)]
    // Turned further: the face beside is faded, not at full strength.
    [InlineData(false, 11f, 0.1f, 0.9f)]
    [InlineData(true, 11f, 0.1f, 0.9f)]
    public void A_decal_across_a_hard_edge_shows_whole_on_the_facing_face_and_faded_or_cut_on_the_steep_one(bool made, float tilt, float minSteep, float maxSteep)
    {
        EditorRig.Run(r =>
        {
            var part = Stage(r, Box(made));
            var renderer = part.gameObject.GetComponent<Renderer>()!;
            var picker = GameObject.FindObjectOfType<DecalColorPicker>()!;
            picker.Color = new Color(1, 1, 1, 1);
            r.Editor.SelectDecal(ProjectionProbe.GradientDecal());
            r.Editor.brushCursor.transform.localScale = new Vector3(2, 2, 1);
            r.Host.Step();

            // A touch on the facing face, near its edge with the steep one.
            var m = part.transform.localToWorldMatrix;
            var near = Vector3.Transform(new Vector3(0.6f, 0.1f, -0.75f), m);
            var sp = r.MainCamera.WorldToScreenPoint(near);
            var px = new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y));
            Assert.True(r.Cast(px, out var hit) && hit.collider == part, "the touch misses the box");
            r.Touch(px);
            Assert.Same(renderer, r.Editor.renderer);
            Assert.Equal(DecalMode.Surface, r.Editor.decalMode);

            // The projector turned about the vertical towards the steep face.
            var placed = r.Editor.projector.placement;
            var anchor = placed.anchor!;
            var steepNormal = Vector3.Normalize(anchor.InverseTransformVector(Vector3.TransformNormal(UnitCube.Face(Steep).n, m)));
            var facingNormal = Vector3.Normalize(anchor.InverseTransformVector(Vector3.TransformNormal(UnitCube.Face(Facing).n, m)));
            Assert.True(Vector3.Dot(Vector3.Normalize(placed.normal), facingNormal) > 0.999f, $"the projector looks along {placed.normal}, not at the touched face");
            float a = tilt * MathF.PI / 180;
            var normal = facingNormal * MathF.Cos(a) + steepNormal * MathF.Sin(a);
            var up = Vector3.Normalize(placed.up);
            r.Editor.projector.placement = placed with { normal = normal, right = Vector3.Normalize(Vector3.Cross(normal, up)) * placed.right.Length() };
            r.Host.Step();
            var frame = r.Editor.projector.frame ?? throw new Xunit.Sdk.XunitException("the touch cast no decal");

            var samples = Dense(part, frame);
            bool Reached(ProjectionProbe.Sample s) => s.cast.X is > 0.02f and < 0.98f && s.cast.Y is > 0.02f and < 0.98f && MathF.Abs(s.cast.Z) < frame.depth * 0.95f;
            var facing = samples.Where(s => s.triangle / 2 == Facing && ProjectionProbe.WellInside(s, frame)).ToList();
            var steep = samples.Where(s => s.triangle / 2 == Steep && Reached(s)).ToList();
            Assert.True(facing.Count >= 20, $"only {facing.Count} points of the facing face lie inside the decal");
            Assert.True(steep.Count >= 20, $"only {steep.Count} points of the steep face lie within the projector's reach");

            void Check(Texture2D picture, string when)
            {
                // The facing face: every point shows the point of the picture cast on it.
                foreach (var s in facing)
                    Assert.True(ProjectionProbe.Decode(ProjectionProbe.Read(picture, s.uv), picker.resultColor) is { } got && Vector2.Distance(got, new Vector2(s.cast.X, s.cast.Y)) < 0.04f,
                        $"{when}: the facing face at {s.world} does not show the decal where it is cast");
                // The steep face: the decal at most faded over it, not stamped at full strength.
                foreach (var s in steep)
                {
                    float strength = (BoxColour.b - ProjectionProbe.Read(picture, s.uv).b) / (BoxColour.b - 0.5f);
                    Assert.True(strength >= minSteep - 0.02f && strength <= maxSteep, $"{when}: the steep face at {s.world} has the decal at strength {strength:0.00}");
                }
            }
            Check(r.Editor.SaveTexture(r.Editor.canvasTexture), "live");
            r.DecalButton("square").SendDecal();
            Check(Assert.IsType<Texture2D>(r.Editor.paint!.baseTexture), "committed");
            Assert.Empty(r.App.Errors);
        });
    }
}
