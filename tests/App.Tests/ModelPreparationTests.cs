/*
 * Checks how a loaded model is made ready for the editor: CenterObject scales it and hangs it
 * under a pivot in front of the camera, InitModel adds colliders, and MeshSplitter turns
 * sub-meshes into child objects. The tests build small scenes by hand from a helper that puts one
 * mesh part under a root. Scale and position are then read back from the transforms, or checked as
 * screen pixels through the camera.
 */
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests;

public class ModelPreparationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own Runtime,
    /// and Dispose ends it before scene objects can reach the next test.
    /// </summary>
    readonly Runtime runtime = new();

    public void Dispose() => runtime.Dispose();

    static GameObject Model(Mesh mesh, string name = "Model")
    {
        var root = new GameObject(name);
        var part = new GameObject("part");
        part.transform.SetParent(root.transform, false);
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material() };
        return root;
    }

    [Fact]
    public void CenterObject_with_a_custom_scale_fits_the_largest_extent_and_centres_on_the_pivot()
    {
        // The largest side is 2 and the target is 5, so the scale is 5 / 2 = 2.5. The box sits
        // away from the origin, so centring has to move it as well.
        var go = Model(UnitCube.Box(new Vector3(1, 0, 0), new Vector3(2, 1, 0.5f)));
        var pivot = SkinLoader.CenterObject(go, new Vector2(5, 5));
        Assert.Equal(2.5f, go.transform.localScale.X, 4);
        Assert.Equal("center", pivot.name);
        Assert.Equal(new Vector3(0, 0, 5), pivot.transform.position);
        Assert.Same(pivot.transform, go.transform.parent);
        var b = ext.GetBounds(go.GetComponentsInChildren<Renderer>());
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.center) < 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 0f, false)]   // a tall narrow view, no turn
    [InlineData(16 / 9f, 230f, false)]
    [InlineData(16 / 9f, 230f, true)] // the editor's free part of the window, right of a rail, left of panels
    public void CenterObject_fits_the_model_whole_with_a_margin_into_the_cameras_view_as_it_will_be_turned(float aspect, float turn, bool area)
    {
        runtime.Display.SetSize(1280, 720);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.aspect = aspect;
        if (area)
        {
            // The insets are uneven, so the middle of the free rectangle is not the middle of the
            // window and a fit that ignores them fails.
            var va = camGo.AddComponent<ViewArea>();
            (va.left, va.right, va.top, va.bottom) = (80, 290, 50, 32);
            va.Apply();
        }
        var go = Model(UnitCube.Box(new Vector3(3, 1, -2), new Vector3(1, 2.5f, 0.6f)));
        var rotation = MathUtil.Euler(0, turn, 0);

        // The rotation is given to the fit first and applied to the pivot afterwards. The pixels
        // below must be measured after the turn, because a turned box covers a different width on
        // screen.
        var pivot = SkinLoader.CenterObject(go, null, rotation);
        pivot.transform.rotation = rotation;

        var rect = area ? camGo.GetComponent<ViewArea>()!.PixelRect(1280, 720) : new RectF(0, 0, 1280, 720);
        // The margin is a share of the shorter side of the rectangle and is the same in pixels on
        // all four edges.
        float margin = SkinLoader.FitMargin * MathF.Min(rect.width, rect.height);
        var mesh = go.GetComponentInChildren<MeshFilter>()!;
        var corners = mesh.sharedMesh!.vertices.Select(v => cam.WorldToScreenPoint(Vector3.Transform(v, mesh.transform.localToWorldMatrix))).ToList();
        const float eps = 0.05f;
        Assert.All(corners, c => Assert.True(c.X >= rect.xMin + margin - eps && c.X <= rect.xMax - margin + eps
            && c.Y >= rect.yMin + margin - eps && c.Y <= rect.yMax - margin + eps && c.Z > cam.nearClipPlane, $"corner {c} leaves {rect} less its margin"));
        // tight: one corner is on the margin
        float room = corners.Min(c => new[] { c.X - rect.xMin, rect.xMax - c.X, c.Y - rect.yMin, rect.yMax - c.Y }.Min()) - margin;
        // The check above would also pass for a model shrunk to a dot. Here the smallest gap
        // between a corner and an edge, less the margin, must be close to zero, so the model is
        // also as large as it may be.
        Assert.True(MathF.Abs(room) < 0.5f, $"{room} pixels more room than the margin");
        // the bounds' centre is on the pivot, which the camera shows in the middle of the rectangle
        var b = ext.GetBounds(go.GetComponentsInChildren<Renderer>());
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.center) < 1e-3f);
        var mid = cam.WorldToScreenPoint(pivot.transform.position);
        Assert.Equal(rect.xMin + rect.width / 2, mid.X, 2);
        Assert.Equal(rect.yMin + rect.height / 2, mid.Y, 2);
    }

    [Fact]
    public void CenterObject_falls_back_to_the_views_size_at_five_units_when_the_camera_looks_away_from_the_pivot()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.aspect = 0.5f;
        // Turned by 180 degrees, the camera has the pivot at z = 5 behind it, so corners cannot be
        // projected for a fit.
        camGo.transform.eulerAngles = new Vector3(0, 180, 0);
        var go = Model(UnitCube.Box(Vector3.Zero, new Vector3(1, 1, 1)));
        SkinLoader.CenterObject(go);
        // At distance 5 the view is 10 * tan(30°) = 5.774 high and, at aspect 0.5, 2.887 wide. The
        // cube has side 1, so its scale equals the smaller of the two.
        Assert.Equal(10f * MathF.Tan(30f * MathF.PI / 180f) * 0.5f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void CenterObject_of_a_flat_model_ignores_the_zero_extent()
    {
        // The height is 0, and dividing the target by it would give an infinite scale; the side of
        // 2 decides, giving 2.5.
        var go = Model(UnitCube.Box(Vector3.Zero, new Vector3(2, 0, 2)));
        SkinLoader.CenterObject(go, new Vector2(5, 5));
        Assert.Equal(2.5f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void CenterObject_without_visible_bounds_keeps_the_model_at_its_size()
    {
        var go = Model(UnitCube.Box(Vector3.Zero, Vector3.One));
        // With its one renderer off the model has no bounds to measure, so the scale stays at 1
        // and the position must not turn into NaN or infinity.
        go.GetComponentInChildren<MeshRenderer>()!.enabled = false;
        SkinLoader.CenterObject(go, new Vector2(5, 5));
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.True(float.IsFinite(go.transform.position.X));
    }

    [Fact]
    public void InitModel_gives_colliders_only_to_meshes_of_more_than_four_vertices()
    {
        var quad = new Mesh();
        // Exactly four vertices, the largest count that still gets no collider; the mesh below has
        // one more and gets one.
        quad.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One };
        quad.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        var five = new Mesh();
        five.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One, Vector3.UnitZ };
        five.triangles = new[] { 0, 2, 1, 1, 2, 3, 0, 1, 4 };
        var root = Model(quad);
        var other = new GameObject("five");
        other.transform.SetParent(root.transform, false);
        other.AddComponent<MeshFilter>().sharedMesh = five;
        // Moved away first, so that the assertion on the position shows InitModel puts the root
        // back at the origin.
        root.transform.position = new Vector3(3, 3, 3);
        SkinLoader.InitModel(root);
        Assert.Equal(Vector3.Zero, root.transform.position);
        Assert.Null(root.transform.GetChild(0).gameObject.GetComponent<MeshCollider>());
        Assert.Same(five, other.GetComponent<MeshCollider>()!.sharedMesh);
    }

    static Mesh TwoSubmeshes()
    {
        var m = new Mesh();
        // Six corners of a strip two units wide and one high. The first sub-mesh has one triangle
        // and the second has two, and they share vertex 2, so a split must separate shared
        // vertices correctly.
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0) };
        m.uv = m.vertices.Select(v => new Vector2(v.X / 2, v.Y)).ToArray();
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 2, 3, 4, 4, 3, 5 }, 1);
        return m;
    }

    [Fact]
    public void Splitting_makes_one_child_per_sub_mesh_with_its_material_and_hides_the_source()
    {
        var mats = new[] { new Material("a"), new Material("b"), new Material("c") };
        var m = TwoSubmeshes();
        // A third sub-mesh is added to match the three materials, so each child can be checked
        // against the material of the same index.
        m.subMeshCount = 3;
        m.SetTriangles(new[] { 3, 4, 5 }, 2);
        var hull = new GameObject("Hull");
        hull.AddComponent<MeshFilter>().sharedMesh = m;
        var r = hull.AddComponent<MeshRenderer>();
        r.sharedMaterials = mats;
        var mc = hull.AddComponent<MeshCollider>();
        mc.sharedMesh = m;
        var splitter = hull.AddComponent<MeshSplitter>();
        var parts = splitter.ProcessObject(hull)!;
        Assert.Equal(3, parts.Length);
        for (int i = 0; i < 3; i++)
        {
            var child = hull.transform.GetChild(i).gameObject;
            Assert.Equal("Hull_sub_" + i, child.name);
            Assert.Same(mats[i], child.GetComponent<MeshRenderer>()!.sharedMaterial);
            Assert.NotNull(child.GetComponent<MeshCollider>());
        }
        // The source stops drawing and colliding, since the children now do both in its place.
        Assert.False(r.enabled);
        Assert.False(mc.enabled);
    }

    [Fact]
    public void An_object_with_one_sub_mesh_stays_drawn_and_the_split_logs_why()
    {
        var go = Model(UnitCube.Box(Vector3.Zero, Vector3.One));
        var part = go.transform.GetChild(0).gameObject;
        var splitter = part.AddComponent<MeshSplitter>();
        var made = splitter.ProcessObject(part)!;
        // The result is an empty array and not null, and the renderer stays on; hiding it would
        // make the model vanish with no children to replace it.
        Assert.Empty(made);
        Assert.True(part.GetComponent<MeshRenderer>()!.enabled);
        Assert.Contains(runtime.Log.Entries, e => e.text == "Only 1 submeshes in mesh passed to GetAllSubMeshAsIsolatedMeshes");
        splitter.GetAllSubMeshAsIsolatedMeshes(null);
        Assert.Contains(runtime.Log.Entries, e => e.text == "No mesh passed into GetAllSubMeshAsIsolatedMeshes!");
    }
}
