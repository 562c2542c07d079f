/*
 * Renders small scenes on the shared graphics device and checks what cameras, materials, sprites
 * and meshes put on the screen. Each test builds its objects inside Gpu.Scene, which supplies a
 * new runtime, and reads the result back through Gpu.RenderOffscreen or Gpu.ReadBack as a picture
 * in memory that can be inspected after the scene. Complex views are compared with golden
 * pictures; the others sample single pixels whose place follows from the camera's size and the
 * target's. Two tests read counters of the render system instead of, or besides, pixels, to show
 * that uploads and skinning are not repeated needlessly.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public class SceneRenderingTests
{
    /// <summary>
    /// The background of cameras whose colour is left alone. Alpha is part of the comparison, so a
    /// transparent black pixel would not count as background.
    /// </summary>
    static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Width in pixels of the non-background run on a row, between two columns.</summary>
    static int RunWidth(EngineTexture t, int y, int x0, int x1)
    {
        int n = 0;
        // Counts pixels rather than following an edge, so gaps are not noticed, and x1 itself is
        // excluded. The caller has to choose columns that hold a single object.
        for (int x = x0; x < x1; x++) if ((Color32)t.GetPixel(x, y) != Black) n++;
        return n;
    }

    [Fact]
    public void A_textured_lit_cube_looks_as_recorded()
    {
        var img = Gpu.Scene((rt, rs) =>
        {
            var cam = Shapes.CameraAt(new Vector3(0, 0.3f, -2.2f), new Vector3(8, 0, 0));
            cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
            var cube = Shapes.MeshObject("cube", UnitCube.Build(), new Material { mainTexture = Shapes.Checker() }, Vector3.Zero);
            // Turned about two axes so that several faces are in view and their different lighting
            // is part of the picture.
            cube.transform.eulerAngles = new Vector3(20, 35, 0);
            return Gpu.RenderOffscreen(cam, 160, 120);
        });
        // Lit: the faces turned towards the key light are brighter than the others, never black.
        GoldenImage.AssertMatches(img, "lit-textured-cube");
    }

    [Fact]
    public void Perspective_shrinks_the_farther_of_two_equal_cubes_and_orthographic_does_not()
    {
        (EngineTexture persp, EngineTexture ortho) = Gpu.Scene((rt, rs) =>
        {
            var mat = new Material { mainTexture = Shapes.Checker(), unlit = true };
            // The cubes stand left and right of the middle, so each keeps to its own half of the
            // 200 columns and RunWidth can measure them separately.
            Shapes.MeshObject("near", UnitCube.Build(), mat, new Vector3(-0.9f, 0, 2));
            Shapes.MeshObject("far", UnitCube.Build(), mat, new Vector3(0.9f, 0, 5));
            var cam = Shapes.CameraAt(new Vector3(0, 0, -2), Vector3.Zero);
            cam.fieldOfView = 50;
            var p = Gpu.RenderOffscreen(cam, 200, 100);
            // The same camera and objects are used again; only the projection differs between the
            // two pictures.
            cam.orthographic = true;
            cam.orthographicSize = 1.2f;
            var o = Gpu.RenderOffscreen(cam, 200, 100);
            return (p, o);
        });
        GoldenImage.AssertMatches(persp, "two-cubes-perspective");
        GoldenImage.AssertMatches(ortho, "two-cubes-orthographic");
        // The front faces are 3.5 and 6.5 units from the camera, so their widths differ by about
        // 1.86; the limit of 1.4 leaves room for visible side faces and edge pixels.
        Assert.True(RunWidth(persp, 50, 0, 100) > RunWidth(persp, 50, 100, 200) * 1.4, "perspective: the near cube is wider");
        int a = RunWidth(ortho, 50, 0, 100), b = RunWidth(ortho, 50, 100, 200);
        // One pixel of difference is allowed because the edges of the two cubes may fall
        // differently on the pixel grid.
        Assert.InRange(a - b, -1, 1);
        Assert.InRange(a, 40, 44); // 1 unit of 2.4 * 2 (aspect) across 200 pixels
    }

    [Fact]
    public void A_custom_projection_replaces_the_computed_one_until_reset()
    {
        Gpu.Scene((rt, rs) =>
        {
            Shapes.MeshObject("q", UnitQuad.Build(), new Material { color = Color.green, unlit = true }, Vector3.Zero);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero, ortho: true, size: 2f);
            // Off-centre: the view spans x 0..4 and y 0..2, so the quad at the origin lands in the lower left corner.
            cam.projectionMatrix = Matrix4x4.CreateOrthographicOffCenter(-0.5f, 3.5f, -0.5f, 1.5f, 0.3f, 100f);
            var custom = Gpu.RenderOffscreen(cam, 80, 40);
            // 4 units across 80 pixels make 20 pixels a unit, and the quad's corner at (−0.5,
            // −0.5) is the view's corner. It covers pixels 0 to 20 both ways, which leaves the
            // middle of the picture empty.
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)custom.GetPixel(5, 5));
            Assert.Equal(Black, (Color32)custom.GetPixel(40, 20));
            // The conversions use the same matrix.
            var s = cam.WorldToViewportPoint(new Vector3(0.5f, 0.5f, 0));
            // (0.5 + 0.5) / 4 = 0.25 across and (0.5 + 0.5) / 2 = 0.5 up; the camera's own
            // projection would give other values.
            Assert.Equal(0.25f, s.X, 4); Assert.Equal(0.5f, s.Y, 4);

            cam.ResetProjectionMatrix();
            Assert.False(cam.hasCustomProjection);
            var computed = Gpu.RenderOffscreen(cam, 80, 40);
            // Size 2 shows 4 units in 40 rows, 10 pixels a unit, so the quad is back in the
            // middle, covering 35 to 45 across and 15 to 25 up.
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)computed.GetPixel(40, 20));
            Assert.Equal(Black, (Color32)computed.GetPixel(5, 5));
        });
    }

    [Fact]
    public void A_rotated_scaled_tinted_sprite_lands_where_expected_in_a_2048_target()
    {
        var img = Gpu.Scene((rt, rs) =>
        {
            // The canvas set-up: orthographic size 0.5 sees the unit square around the camera.
            var cam = Shapes.CameraAt(new Vector3(10, 10, -1), Vector3.Zero, ortho: true, size: 0.5f);
            var canvas = new RenderTexture(2048, 2048, 0) { wrapMode = TextureWrapMode.Repeat };
            cam.targetTexture = canvas;
            // 64 x 32 picture: left half red, right half green; 256 pixels a unit: 0.25 x 0.125 units.
            var pic = new EngineTexture(64, 32) { filterMode = FilterMode.Point };
            for (int y = 0; y < 32; y++) for (int x = 0; x < 64; x++) pic.SetPixel(x, y, x < 32 ? Color.red : Color.green);
            pic.Apply();
            var go = new GameObject("decal");
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(pic, new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 256);
            // Halves red only, so the tint is visible in the red half while the green half must
            // stay exactly as it was.
            sr.color = new Color(0.5f, 1f, 1f, 1f);
            go.transform.position = new Vector3(10.1f, 10.2f, 0);
            go.transform.eulerAngles = new Vector3(0, 0, 90);   // local +X turns to +Y
            go.transform.localScale = new Vector3(2, 1, 1);     // 0.5 x 0.125 units
            cam.Render();
            // The camera has already drawn into the canvas, so it is read directly instead of
            // being rendered again into a temporary target.
            return Gpu.ReadBack(canvas);
        });
        // Centre at ((0.1 + 0.5) * 2048, (0.2 + 0.5) * 2048) = (1228.8, 1433.6); 128 px wide, 1024 px tall after the turn.
        var tinted = (Color32)img.GetPixel(1228, 1433 - 256); // red half below, tinted by half
        // Half of 255 is 127.5; the range allows for rounding either way.
        Assert.InRange(tinted.r, 126, 129);
        Assert.Equal((0, 0, 255), (tinted.g, tinted.b, tinted.a));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)img.GetPixel(1228, 1433 + 256)); // green half above
        // Near the upper right corner of the turned sprite. Its 0.125 units make 256 pixels
        // across, 128 to each side, and its 0.5 units reach 512 pixels up and down. So 120 and 500
        // are just inside, while 140 and 530 in the checks below are just outside.
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)img.GetPixel(1228 + 120, 1433 + 500));
        Assert.Equal(Black, (Color32)img.GetPixel(1228 + 140, 1433));
        Assert.Equal(Black, (Color32)img.GetPixel(1228, 1433 + 530));
        Assert.Equal(Black, (Color32)img.GetPixel(1228, 1433 - 530));
    }

    [Fact]
    public void Transparent_texels_of_a_sprite_leave_what_is_behind_and_half_ones_blend()
    {
        Gpu.Scene((rt, rs) =>
        {
            var cam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero, ortho: true, size: 0.5f);
            cam.backgroundColor = new Color(0, 0, 1, 1);
            // Three columns: clear red (rgb present, alpha 0), half-opaque white, opaque green.
            var pic = new EngineTexture(3, 1) { filterMode = FilterMode.Point };
            pic.SetPixel(0, 0, new Color(1, 0, 0, 0)); pic.SetPixel(1, 0, new Color(1, 1, 1, 0.5f)); pic.SetPixel(2, 0, Color.green);
            pic.Apply();
            var sr = new GameObject("s").AddComponent<SpriteRenderer>();
            // At 3 pixels a unit the sprite is 1 unit wide and fills all 30 columns, 10 per texel;
            // its height of a third covers rows 10 to 20. The samples at 5, 15 and 25 on row 15
            // hit the texel centres.
            sr.sprite = Sprite.Create(pic, new RectF(0, 0, 3, 1), new Vector2(0.5f, 0.5f), 3);
            var img = Gpu.RenderOffscreen(cam, 30, 30);
            // Pure blue proves that the hidden red of the clear texel is weighted by its alpha and
            // not added.
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)img.GetPixel(5, 15));
            var half = (Color32)img.GetPixel(15, 15);
            // Half white over blue gives 0.5 × 255 ≈ 127 in red, while blue is full in both layers
            // and stays at 255.
            Assert.InRange(half.r, 126, 129); Assert.InRange(half.b, 254, 255);
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)img.GetPixel(25, 15));
        });
    }

    [Theory]
    [InlineData(FilterMode.Point, TextureWrapMode.Repeat)]
    [InlineData(FilterMode.Bilinear, TextureWrapMode.Clamp)]
    public void Filtering_and_wrapping_follow_the_picture_settings(FilterMode filter, TextureWrapMode wrap)
    {
        var img = Gpu.Scene((rt, rs) =>
        {
            // 2 x 1 picture: black left, white right, on a quad whose u runs 0..2.
            var pic = new EngineTexture(2, 1) { filterMode = filter, wrapMode = wrap };
            pic.SetPixel(0, 0, Color.black); pic.SetPixel(1, 0, Color.white); pic.Apply();
            var mesh = UnitQuad.Build();
            // The order follows the quad's vertices: lower left, upper left, upper right, lower
            // right. Only u is stretched to 2, so v has no part in the result.
            mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(2, 1), new Vector2(2, 0) };
            Shapes.MeshObject("q", mesh, new Material { mainTexture = pic, unlit = true }, Vector3.Zero);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero, ortho: true, size: 0.5f);
            return Gpu.RenderOffscreen(cam, 80, 80);
        });
        // The quad fills 80 columns with u from 0 to 2, so u is about x / 40: column 10 is 0.25
        // and column 50 is 1.25.
        int At(int x) => ((Color32)img.GetPixel(x, 40)).r;
        if (wrap == TextureWrapMode.Repeat)
        {
            // u = 0.25 and 1.25 are black, u = 0.75 and 1.75 white, with hard steps.
            Assert.Equal(new[] { 0, 255, 0, 255 }, new[] { At(10), At(30), At(50), At(70) });
        }
        else
        {
            // Clamped: past u = 1 the right texel stays; bilinear gives a grey between the texel centres.
            Assert.Equal(255, At(50)); Assert.Equal(255, At(70));
            // Column 20 is at u ≈ 0.51, about halfway between the texel centres at 0.25 and 0.75,
            // hence a middle grey.
            Assert.InRange(At(20), 100, 155);
            // Left of the first texel centre. With repeating, the filter would mix in white from
            // the other end here; clamping keeps it fully black.
            Assert.Equal(0, At(2));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_out_material_hides_its_clear_texels_and_lets_what_is_behind_show(bool unlit)
    {
        Gpu.Scene((rt, rs) =>
        {
            // Left half clear, right half opaque white; a red quad behind it.
            var pic = new EngineTexture(2, 1) { filterMode = FilterMode.Point };
            pic.SetPixel(0, 0, new Color(1, 1, 1, 0)); pic.SetPixel(1, 0, Color.white); pic.Apply();
            // Clear texels must leave no depth either, or this nearer quad would hide the one
            // behind it wherever it is drawn first.
            Shapes.MeshObject("front", UnitQuad.Build(), new Material { mainTexture = pic, alphaMode = AlphaMode.Mask, unlit = unlit }, Vector3.Zero);
            // Pure red has no green, so a kept pixel through which this quad shows fails the green
            // check at the end.
            Shapes.MeshObject("behind", UnitQuad.Build(), new Material { color = Color.red, unlit = true }, new Vector3(0, 0, 1));
            var cam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero, ortho: true, size: 0.5f);
            var img = Gpu.RenderOffscreen(cam, 40, 40);
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)img.GetPixel(10, 20));
            var kept = (Color32)img.GetPixel(30, 20);
            // Unlit white must arrive exactly. Under light the brightness may vary, so only its
            // lower limit and the near equality of red and green are checked.
            if (unlit) Assert.Equal(new Color32(255, 255, 255, 255), kept);
            else { Assert.InRange(kept.r, 80, 255); Assert.InRange(kept.r - kept.g, -12, 12); } // lit: a grey, not red
            // No pixel of the kept half drops out of the second, lit pass.
            for (int y = 2; y < 38; y++) for (int x = 22; x < 38; x++) Assert.True(((Color32)img.GetPixel(x, y)).g >= 80, $"dropout at {x}, {y}");
        });
    }

    [Fact]
    public void A_lit_cut_out_on_a_slanted_surface_covers_the_same_pixels_as_an_unlit_one()
    {
        // Builds the same scene anew for each call, with only the unlit flag changed, and returns
        // for each pixel whether something other than the background was drawn.
        bool[] Coverage(bool unlit) => Gpu.Scene((rt, rs) =>
        {
            var pic = Shapes.Checker(64, 8);
            foreach (ref var p in pic.PixelSpan) if (p.g > 150) p.a = 0; // green squares cut out
            pic.Apply();
            // Tilted about all three axes, so depth changes from pixel to pixel and small
            // differences between drawing passes would show as missing pixels.
            var q = Shapes.MeshObject("front", UnitQuad.Build(), new Material { mainTexture = pic, alphaMode = AlphaMode.Mask, unlit = unlit }, new Vector3(0, 0, 1));
            q.transform.eulerAngles = new Vector3(25, 50, 10);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero);
            cam.backgroundColor = new Color(0, 0, 0, 1);
            var img = Gpu.RenderOffscreen(cam, 120, 120);
            return img.GetPixels32().Select(p => p != new Color32(0, 0, 0, 255)).ToArray();
        });
        var lit = Coverage(false);
        var unlitCover = Coverage(true);
        // Guards against a hollow success: two empty pictures would also agree.
        Assert.True(unlitCover.Count(c => c) > 400);
        int differ = lit.Zip(unlitCover).Count(p => p.First != p.Second);
        // The masks are compared position by position, not by their totals, so shifted holes count
        // too. Three of the 14,400 pixels may differ at edges.
        Assert.True(differ <= 3, $"{differ} pixels differ");
    }

    [Fact]
    public void Mesh_buffers_are_uploaded_once_and_again_only_after_a_change()
    {
        Gpu.Scene((rt, rs) =>
        {
            var mesh = UnitQuad.Build();
            Shapes.MeshObject("a", mesh, new Material(), Vector3.Zero);
            // Both objects use the same mesh, so the single upload expected below also shows that
            // buffers belong to the mesh and not to each renderer.
            Shapes.MeshObject("b", mesh, new Material(), new Vector3(1, 0, 0));
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero);
            cam.targetTexture = new RenderTexture(32, 32);
            // The counter only grows, so the checks measure from its value before the first draw.
            int before = rs.meshUploads;
            cam.Render(); cam.Render(); cam.Render();
            Assert.Equal(before + 1, rs.meshUploads);
            // Assigning a stream marks the mesh as changed; the two draws that follow must share
            // one new upload.
            mesh.uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
            cam.Render(); cam.Render();
            Assert.Equal(before + 2, rs.meshUploads);
        });
    }

    [Fact]
    public void A_renderer_own_material_instance_does_not_reach_the_others_that_shared_it()
    {
        Gpu.Scene((rt, rs) =>
        {
            var shared = new Material { color = Color.white, unlit = true };
            var a = Shapes.MeshObject("a", UnitQuad.Build(), shared, new Vector3(-0.6f, 0, 0));
            var b = Shapes.MeshObject("b", UnitQuad.Build(), shared, new Vector3(0.6f, 0, 0));
            // Reading material, unlike sharedMaterial, gives this renderer an instance of its own,
            // so the colour goes to that one alone.
            a.GetComponent<MeshRenderer>()!.material!.color = Color.red;
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero, ortho: true, size: 1f);
            var img = Gpu.RenderOffscreen(cam, 80, 40);
            // Size 1 shows 2 units in 40 rows, 20 pixels a unit, so the quads at ∓0.6 are centred
            // 12 pixels left and right of column 40.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)img.GetPixel(40 - 12, 20));
            Assert.Equal(new Color32(255, 255, 255, 255), (Color32)img.GetPixel(40 + 12, 20));
            Assert.Equal(Color.white, shared.color);
            Assert.Same(shared, b.GetComponent<MeshRenderer>()!.sharedMaterial);
        });
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_mask()
    {
        Gpu.Scene((rt, rs) =>
        {
            Shapes.MeshObject("seen", UnitQuad.Build(), new Material { color = Color.blue, unlit = true }, new Vector3(-0.6f, 0, 0), layer: 3);
            Shapes.MeshObject("hidden", UnitQuad.Build(), new Material { color = Color.red, unlit = true }, new Vector3(0.6f, 0, 0), layer: 5);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero, ortho: true, size: 1f);
            // The mask has one bit per layer: 1 << 3 is 8, while layer 5 would need 32.
            cam.cullingMask = 1 << 3;
            var img = Gpu.RenderOffscreen(cam, 80, 40);
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)img.GetPixel(40 - 12, 20));
            // The centre of the hidden quad, which would be red if the mask were ignored.
            Assert.Equal(Black, (Color32)img.GetPixel(40 + 12, 20));
        });
    }

    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(false, 180f, false)]
    [InlineData(true, 180f, true)]
    public void Single_sided_faces_are_seen_only_from_the_front(bool doubleSided, float turn, bool seen)
    {
        Gpu.Scene((rt, rs) =>
        {
            var q = Shapes.MeshObject("q", UnitQuad.Build(), new Material { color = Color.white, unlit = true, doubleSided = doubleSided }, Vector3.Zero);
            // A half turn about the vertical axis keeps the quad in the same place but shows its
            // back, so only the face's side decides whether the centre is drawn.
            q.transform.eulerAngles = new Vector3(0, turn, 0);
            var img = Gpu.RenderOffscreen(Shapes.CameraAt(new Vector3(0, 0, -3), Vector3.Zero), 32, 32);
            Assert.Equal(seen ? new Color32(255, 255, 255, 255) : Black, (Color32)img.GetPixel(16, 16));
        });
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bone_when_drawn()
    {
        Gpu.Scene((rt, rs) =>
        {
            var go = new GameObject("skinned");
            var bone = new GameObject("bone").transform;
            bone.parent = go.transform;
            var mesh = UnitQuad.Build();
            // One entry per vertex of the quad, each bound fully to bone 0, so the quad moves
            // rigidly with it. The identity bind pose means that the bone at the origin leaves the
            // mesh as built.
            mesh.boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1 }, 4).ToArray();
            mesh.bindposes = new[] { Matrix4x4.Identity };
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            smr.bones = new[] { bone };
            smr.sharedMaterial = new Material { color = Color.white, unlit = true };
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero, ortho: true, size: 1f);
            var at0 = Gpu.RenderOffscreen(cam, 80, 40);
            // Read after the first draw, so that the initial skinning is not counted.
            int passes = rs.skinPasses;
            Gpu.RenderOffscreen(cam, 80, 40);
            Assert.Equal(passes, rs.skinPasses); // same pose: not skinned again
            // 1.2 units at 20 pixels each move the quad 24 pixels right, to columns 54 to 74,
            // clear of the old centre at column 40.
            bone.localPosition = new Vector3(1.2f, 0, 0);
            var moved = Gpu.RenderOffscreen(cam, 80, 40);
            Assert.Equal(passes + 1, rs.skinPasses);
            go.transform.position = new Vector3(0, 0.5f, 0); // moving the renderer's own object changes the pose in its space too
            Gpu.RenderOffscreen(cam, 80, 40);
            Assert.Equal(passes + 2, rs.skinPasses);
            // These pictures are copies in memory, so the later draws with other poses have not
            // altered them.
            Assert.Equal(new Color32(255, 255, 255, 255), (Color32)at0.GetPixel(40, 20));
            Assert.Equal(Black, (Color32)moved.GetPixel(40, 20));
            Assert.Equal(new Color32(255, 255, 255, 255), (Color32)moved.GetPixel(40 + 24, 20));
        });
    }
}
