/*
 * Loads a real glTF character with SharpGLTF and SkiaSharp, draws it through the engine and checks
 * that it appears textured and shaded. Load converts the file's geometry and picture to the
 * engine's conventions before the scene starts. The test then renders one view, compares it with a
 * golden picture, and measures coverage and brightness in addition, so that an empty or flat
 * picture fails even if it had been accepted as the golden.
 */
using System.Numerics;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using ReadSettings = SharpGLTF.Schema2.ReadSettings;
using SkiaSharp;
using Stampwell.Engine.Rendering;
using Xunit;
using EngineMesh = Stampwell.Engine.Rendering.Mesh;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public class RealModelRenderingTests
{
    /// <summary>The first primitive of a glTF file as an engine mesh (z mirrored into the left-handed frame, v flipped) and its picture.</summary>
    static (EngineMesh mesh, EngineTexture? tex) Load(string path)
    {
        var model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        var prim = model.LogicalMeshes[0].Primitives[0];
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array().Select(p => new Vector3(p.X, p.Y, -p.Z)).ToArray();
        var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(n => new Vector3(n.X, n.Y, -n.Z)).ToArray();
        var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(t => new Vector2(t.X, 1 - t.Y)).ToArray();
        // Mirroring z turns every triangle inside out, so two corners are swapped to keep the
        // front faces in front.
        var tri = prim.GetTriangleIndices().SelectMany(t => new[] { t.A, t.C, t.B }).ToArray();
        var mesh = new EngineMesh { name = Path.GetFileNameWithoutExtension(path) };
        mesh.vertices = pos;
        if (nrm != null) mesh.normals = nrm; else mesh.RecalculateNormals();
        if (uv != null) mesh.uv = uv;
        mesh.triangles = tri;
        EngineTexture? tex = null;
        var img = prim.Material?.FindChannel("BaseColor")?.Texture?.PrimaryImage;
        if (img != null)
        {
            using var bmp = SKBitmap.Decode(img.Content.Content.ToArray());
            // Decoding may yield another channel order; the copy fixes it to four bytes, red
            // first, which the byte count and the raw copy below rely on.
            using var rgba = bmp.Copy(SKColorType.Rgba8888);
            tex = new EngineTexture(rgba.Width, rgba.Height);
            var bytes = new byte[rgba.Width * rgba.Height * 4];
            System.Runtime.InteropServices.Marshal.Copy(rgba.GetPixels(), bytes, 0, bytes.Length);
            bytes.CopyTo(tex.RawBytes);
            // Writing to RawBytes changes only the memory side; Apply marks it for the GPU.
            tex.Apply();
        }
        return (mesh, tex);
    }

    [Fact]
    public void A_textured_character_is_drawn_lit_with_its_picture()
    {
        var (mesh, tex) = Load(SharedModels.Require("greenman.glb"));
        Assert.NotNull(tex);
        var img = Gpu.Scene((rt, rs) =>
        {
            var go = Shapes.MeshObject("greenman", mesh, new Material { mainTexture = tex }, Vector3.Zero);
            var b = mesh.bounds;
            // Moves the centre of the bounds to the origin first, so that the later turn about the
            // origin spins the model in place instead of swinging it out of view.
            go.transform.position = -b.center;
            var cam = Shapes.CameraAt(new Vector3(0, 0, -b.extents.Y * 3.2f), Vector3.Zero);
            cam.backgroundColor = new Color(0.15f, 0.15f, 0.18f, 1);
            go.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 200);
            return Gpu.RenderOffscreen(cam, 200, 200);
        });
        GoldenImage.AssertMatches(img, "greenman-lit");
        // The camera's background in bytes: 0.15 × 255 ≈ 38 and 0.18 × 255 ≈ 46.
        var bg = new Color32(38, 38, 46, 255);
        var covered = img.GetPixels32().Where(p => Math.Abs(p.r - bg.r) + Math.Abs(p.g - bg.g) + Math.Abs(p.b - bg.b) > 12).ToArray();
        Assert.True(covered.Length > 200 * 200 / 10, $"the model covers {covered.Length} pixels");
        // Shaded, not flat: the covered pixels span a range of brightness.
        var lum = covered.Select(p => p.r * 0.3 + p.g * 0.59 + p.b * 0.11).OrderBy(v => v).ToArray();
        // Compares the brightness at 5 % and 95 %, so a few extreme pixels cannot satisfy it: for
        // 8,000 pixels these are entries 400 and 7,600. The coverage check above guarantees enough
        // entries for both indices.
        Assert.True(lum[^(lum.Length / 20)] - lum[lum.Length / 20] > 25, "lighting varies over the surface");
    }
}
