/*
 * Draws one textured quad through BareDraw from both sides and checks the colours that come back.
 * The scene body runs through Gpu.Scene and returns a centre and a corner pixel for each view; the
 * assertions on those colours follow once the scene is done. One target and one BareDraw serve
 * both views, so each shot is read back before the next draw overwrites it.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>The plainest draw of a model's triangles, which benchmarks measure a frame against.</summary>
public class BareDrawTests
{
    static readonly Color32 Black = new(0, 0, 0, 255), Grey = new(204, 204, 204, 255);

    /// <summary>A red textured quad one unit wide, seen from in front and from behind.</summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void It_draws_the_triangles_in_one_plain_colour_culled_as_the_material_asks(bool doubleSided, int sidesDrawn)
    {
        var seen = Gpu.Scene((rt, rs) =>
        {
            var mesh = new Mesh
            {
                vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
                uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
                triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            // The texture is red so that a draw using it would show: the centre may be grey or
            // black, nothing else.
            var mat = new Material { mainTexture = Shapes.Solid(new Color(1, 0, 0, 1)), doubleSided = doubleSided };
            var model = new GameObject("model");
            Shapes.MeshObject("quad", mesh, mat, Vector3.Zero).transform.SetParent(model.transform, false);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -2), Vector3.Zero);
            var target = new RenderTexture(64, 48);
            using var bare = new BareDraw(rs, model);
            var views = new List<(Color32 centre, Color32 corner)>();
            foreach (var z in new[] { -2f, 2f })
            {
                cam.transform.position = new Vector3(0, 0, z);
                // Yaw 0 looks along +Z from z = -2 and yaw 180 looks back along -Z from z = 2, so
                // the quad is ahead both times.
                cam.transform.eulerAngles = new Vector3(0, z < 0 ? 0 : 180, 0);
                bare.Draw(target, cam);
                var shot = Gpu.ReadBack(target);
                // Pixel (32, 24) is the middle of the 64 × 48 target, on the quad; (1, 1) lies off
                // it and shows the background.
                views.Add(((Color32)shot.GetPixel(32, 24), (Color32)shot.GetPixel(1, 1)));
            }
            EngineObject.DestroyImmediate(target);
            Assert.Equal(2, bare.triangles);
            return views;
        });
        Assert.All(seen, v => Assert.Equal(Black, v.corner));
        Assert.All(seen, v => Assert.True(v.centre == Grey || v.centre == Black, $"centre {v.centre}"));
        // Counts grey centres without saying which side was culled: 2 when double-sided, otherwise
        // 1.
        Assert.Equal(sidesDrawn, seen.Count(v => v.centre == Grey));
    }
}
