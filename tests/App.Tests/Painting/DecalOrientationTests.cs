using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>A stamped "7" must read upright and unmirrored on the screen, on a flat board and on the packaged models.</summary>
public class DecalOrientationTests
{
    static bool IsRed(Color c) => c.a > 0.5f && c.r > 0.6f && c.g < 0.35f && c.b < 0.35f;

    /// <summary>
    /// Stamps a red "7" at the pixel with the Move tool; returns the main camera's view with every
    /// pixel that the stamp did not change made transparent.
    /// </summary>
    static Texture2D StampSeven(EditorRig r, Vector2 px, float scale)
    {
        GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
        r.DecalButton("number-7").SendDecal();
        r.Host.Step();
        var before = zzTransparencyCapture.captureScreenshot(r.MainCamera, 1).GetPixels32();
        r.Editor.brushCursor.transform.localScale = new Vector3(scale, scale, scale);
        r.Touch(px);
        Assert.True(r.Editor.brushCursor.activeSelf, "the touch placed no decal");
        r.Host.Step(2);
        var after = zzTransparencyCapture.captureScreenshot(r.MainCamera, 1);
        var px32 = after.PixelSpan;
        for (int i = 0; i < px32.Length; i++)
        {
            var (a, b) = (px32[i], before[i]);
            if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 60) px32[i] = default;
        }
        return after;
    }

    /// <summary>
    /// Reads the red "7" around the pixel: its top quarter (the bar) holds far more of it than its
    /// bottom quarter (the foot of the stroke), and the foot lies left of the middle.
    /// </summary>
    static void AssertUprightSeven(Texture2D pic, Vector2 around, int radius)
    {
        var red = new List<(int x, int y)>();
        for (int y = Math.Max(0, (int)around.Y - radius); y < Math.Min(pic.height, (int)around.Y + radius); y++)
            for (int x = Math.Max(0, (int)around.X - radius); x < Math.Min(pic.width, (int)around.X + radius); x++)
                if (IsRed(pic.GetPixel(x, y))) red.Add((x, y));
        Assert.True(red.Count > 40, $"only {red.Count} red pixels near {around}");
        int minY = red.Min(p => p.y), maxY = red.Max(p => p.y), minX = red.Min(p => p.x), maxX = red.Max(p => p.x);
        float band = (maxY - minY) / 4f;
        // Pixel rows count from the bottom of the screen: the top of the decal has the larger y.
        var top = red.Where(p => p.y >= maxY - band).ToList();
        var bottom = red.Where(p => p.y <= minY + band).ToList();
        Assert.True(top.Count > 1.5f * bottom.Count, $"top quarter {top.Count} px, bottom quarter {bottom.Count} px: the decal is not upright");
        float middle = (minX + maxX) / 2f;
        Assert.True(bottom.Average(p => p.x) < middle, $"the foot of the 7 is right of the middle ({bottom.Average(p => p.x)} > {middle}): the decal is mirrored");
    }

    [Theory]
    [InlineData(DecalMode.Flat)]
    [InlineData(DecalMode.Surface)]
    public void On_an_upright_board_the_stamped_decal_reads_upright(DecalMode mode)
    {
        EditorRig.Run(r =>
        {
            r.Editor.decalMode = mode;
            // Texture coordinates (0, 0) at the board's lower left, facing the main camera.
            var board = EditorStage.Quad("Board", null, unlit: true);
            board.transform.position = new Vector3(0, 0, 5);
            board.transform.localScale = new Vector3(4, 4, 1);
            board.AddComponent<MeshCollider>().sharedMesh = board.GetComponent<MeshFilter>()!.sharedMesh;
            var centre = r.MainCamera.WorldToScreenPoint(board.transform.position);
            var px = new Vector2(centre.X, centre.Y);

            var pic = StampSeven(r, px, 1f);

            Assert.Equal(0.5f, r.Editor.pixelUV.X, 3);
            Assert.Equal(0.5f, r.Editor.pixelUV.Y, 3);
            AssertUprightSeven(pic, px, 120);
        });
    }

    [Theory]
    [InlineData("Mannequin", "chest", 180, DecalMode.Flat)]
    [InlineData("Knight", "chest", 180, DecalMode.Flat)]
    [InlineData("Robot", "chest", 180, DecalMode.Flat)]
    [InlineData("Penguin", "chest", 180, DecalMode.Flat)]
    // A trunk lying along the body is one island wrapped around it: upright on the left side
    // (seen at 270), so upside down on the right, for a decal flat in the texture.
    [InlineData("Fox", "spine", 270, DecalMode.Flat)]
    [InlineData("Dragon", "spine", 270, DecalMode.Flat)]
    [InlineData("Mannequin", "chest", 180, DecalMode.Surface)]
    [InlineData("Knight", "chest", 180, DecalMode.Surface)]
    [InlineData("Robot", "chest", 180, DecalMode.Surface)]
    [InlineData("Penguin", "chest", 180, DecalMode.Surface)]
    // On the surface the decal is upright on both sides of the trunk.
    [InlineData("Fox", "spine", 270, DecalMode.Surface)]
    [InlineData("Fox", "spine", 90, DecalMode.Surface)]
    [InlineData("Dragon", "spine", 270, DecalMode.Surface)]
    [InlineData("Dragon", "spine", 90, DecalMode.Surface)]
    public void On_a_packaged_model_a_decal_on_the_body_reads_upright(string model, string bone, float yaw, DecalMode mode)
    {
        EditorRig.Run(r =>
        {
            r.Editor.decalMode = mode;
            var go = r.Load(Path.Combine(AppContext.BaseDirectory, "assets", "streaming", model + ".glb"));
            // The models face +Z and the camera looks along +Z: 180 shows the front, 90 and 270 the sides.
            go.transform.parent!.eulerAngles = new Vector3(0, yaw, 0);
            r.Host.Step(2);
            var chest = go.transform.SelfAndDescendants().First(t => t.gameObject.name == bone);
            var sp = r.MainCamera.WorldToScreenPoint(chest.position);
            var px = new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y));
            Assert.True(r.Cast(px, out _), $"the ray at the {bone} joint's pixel {px} misses the model");

            var pic = StampSeven(r, px, mode == DecalMode.Surface ? 1f : 0.5f);

            AssertUprightSeven(pic, px, 90);
        });
    }
}
