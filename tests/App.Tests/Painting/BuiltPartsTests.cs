/*
 * Runs the editor on scenes small enough to predict: painting parts that share a texture, saving
 * after a failure, and touching a part that cannot be painted. Each test works inside
 * EditorRig.Run, builds its parts with Parts, finds a pixel over one with On and touches it. The
 * results are read from the part's material, the canvas, the notices and the files on disk. Parts
 * must come first, since it sets the model that touches and saves work on.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// The editor screen painting small parts made here: flat quads in front of the camera, each with
/// its own material and a mesh collider, under a model root that the library holds as its model.
/// </summary>
public class BuiltPartsTests
{
    /// <summary>A model root with one quad part per entry, side by side at the pivot's depth, as the library's model.</summary>
    static Renderer[] Parts(EditorRig r, params (Texture? texture, Color tint, bool uv)[] parts)
    {
        var root = new GameObject("Model");
        var made = new List<Renderer>();
        for (int i = 0; i < parts.Length; i++)
        {
            var (texture, tint, uv) = parts[i];
            var go = EditorStage.Quad("Part" + i, texture, unlit: true);
            go.transform.SetParent(root.transform, false);
            // Centres the row on x = 0: two parts stand at -0.8 and 0.8, and a single part at 0.
            // The step of 1.6 is wider than the scale of 1.4, so neighbours do not overlap.
            go.transform.position = new Vector3((i - (parts.Length - 1) / 2f) * 1.6f, 0, 5);
            go.transform.localScale = new Vector3(1.4f, 1.4f, 1);
            var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
            // The coordinates are cleared before the mesh goes to the collider, so drawing and hit
            // tests use the same mesh without them.
            if (!uv) mesh.uv = Array.Empty<Vector2>();
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            var renderer = go.GetComponent<Renderer>()!;
            renderer.sharedMaterial!.color = tint;
            made.Add(renderer);
        }
        r.LoadSave.target = root;
        r.Editor.SelectTool(LevelEditor.Tool.Move);
        r.Host.Step();
        // The renderers keep the order of the entries, so parts[0] belongs to the first one.
        return made.ToArray();
    }

    /// <summary>A screen pixel over the part, clear of the interface.</summary>
    static Vector2 On(EditorRig r, Renderer part)
    {
        // The search starts at the middle of the screen and accepts a pixel only when the hit
        // collider is on this very part, so a neighbour cannot be touched by mistake.
        var px = r.FindPixel(new Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider!.gameObject == part.gameObject, 500);
        Assert.True(px != null, $"{part.gameObject.name} is not in view");
        return px!.Value;
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(16, 16) { name = "shared" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1, 1) : new Color(0.8f, 0.6f, 0.4f, 1));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gives the expected bake, each channel times the tint. MathF.Round takes halves to the even
    /// number, so 127.5 becomes 128 but 76.5 becomes 76; the comparison is exact, so the bake has
    /// to round to the same values.
    /// </summary>
    static Color32[] Tinted(Color32[] px, Color c) => px.Select(p => new Color32(
        (byte)MathF.Round(p.r * c.r), (byte)MathF.Round(p.g * c.g), (byte)MathF.Round(p.b * c.b), (byte)MathF.Round(p.a * c.a))).ToArray();

    [Fact]
    public void Two_parts_sharing_one_texture_with_different_tints_each_keep_their_own_look_after_the_bake()
    {
        EditorRig.Run(r =>
        {
            var shared = Checker();
            // Read before any touch, so the expected pixels come from the unpainted texture.
            var original = shared.GetPixels32();
            var reddish = new Color(1, 0.5f, 0.5f, 1);
            var bluish = new Color(0.5f, 0.5f, 1, 1);
            var parts = Parts(r, (shared, reddish, true), (shared, bluish, true));

            r.Touch(On(r, parts[0]));
            Assert.Same(parts[0], r.Editor.renderer);
            r.LoadSave.CreateNew();
            r.Touch(On(r, parts[1]));
            Assert.Same(parts[1], r.Editor.renderer);

            // The first part got its painting back as its own texture, the second is on the canvas.
            var first = Assert.IsType<Texture2D>(parts[0].sharedMaterial!.mainTexture);
            var second = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture);
            Assert.NotSame(first, second);
            Assert.Equal(Tinted(original, reddish), first.GetPixels32());
            // Had the first bake written into the shared texture, the second part would carry both
            // tints here.
            Assert.Equal(Tinted(original, bluish), second.GetPixels32());
            // The tint is now in the pixels, so the material colour must be white or the tint
            // would be applied twice.
            Assert.Equal(new Color(1, 1, 1, 1), parts[0].sharedMaterial!.color);
            Assert.Equal(new Color(1, 1, 1, 1), parts[1].sharedMaterial!.color);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_failing_save_leaves_the_part_on_its_canvas_says_why_and_the_next_save_says_it_saved()
    {
        EditorRig.Run(r =>
        {
            var parts = Parts(r, (Checker(), new Color(1, 1, 1, 1), true));
            r.Touch(On(r, parts[0]));
            Assert.Same(r.Editor.canvasTexture, parts[0].sharedMaterial!.mainTexture);
            var notices = new List<string>();
            // Notice is a static event, so the handler is removed in the finally block; left in
            // place, it would go on collecting notices from later tests.
            LevelEditor.Notice += notices.Add;
            try
            {
                // The sandbox clock stands at 12:00:00 and the open model has no name.
                var record = Paths.dir + "12-00-00.json";
                // A folder where the export's main file must go: the export cannot write it.
                var blocker = Paths.dir + "12-00-00/gltf/Model.gltf";
                // A file cannot be written where a folder of the same name stands, which makes the
                // export fail without changing any permissions.
                Directory.CreateDirectory(blocker);

                r.LoadSave.SaveAs();

                // After the failure the painting is still on the canvas and no record exists, so
                // the work is not lost and the library lists no half-saved model.
                Assert.Same(r.Editor.canvasTexture, parts[0].sharedMaterial!.mainTexture);
                Assert.False(File.Exists(record));
                Assert.Single(notices);
                Assert.StartsWith("Could not save 12-00-00: ", notices[0]);
                Assert.Contains(r.App.Runtime.Log.Entries, l => l.text == "quick save to " + record);

                // This call deletes only an empty folder, so it would also throw if the failed
                // export had left something inside. It must come before the second save, which
                // needs the path free.
                Directory.Delete(blocker);
                r.LoadSave.SaveAs();

                Assert.True(File.Exists(record));
                Assert.Equal("Saved 12-00-00", notices[^1]);
                Assert.Same(r.Editor.canvasTexture, parts[0].sharedMaterial!.mainTexture);
                var toast = GameObject.FindObjectOfType<NoticeToast>()!;
                Assert.True(toast.panel.activeSelf);
                Assert.Equal("Saved 12-00-00", toast.label.text);
            }
            finally { LevelEditor.Notice -= notices.Add; }
        });
    }

    [Theory]
    [InlineData(false, LevelEditor.NoUVNoBonesNotice)]
    [InlineData(true, LevelEditor.NoUVNotice)]
    public void A_part_without_texture_coordinates_advises_posing_only_when_the_model_can_be_posed(bool poseable, string expected)
    {
        EditorRig.Run(r =>
        {
            var parts = Parts(r, (null, new Color(1, 1, 1, 1), false));
            // Attaching a Poser to the model root is what separates the two cases; the part itself
            // lacks texture coordinates in both.
            if (poseable) Poser.Attach(r.LoadSave.target!);
            r.Host.Step();
            var notices = new List<string>();
            LevelEditor.Notice += notices.Add;
            try
            {
                r.Touch(On(r, parts[0]));
                Assert.Equal(new[] { expected }, notices);
                // The part is refused and does not become the one being painted, so the notice is
                // the sole effect checked here.
                Assert.Null(r.Editor.renderer);
            }
            finally { LevelEditor.Notice -= notices.Add; }
        });
    }
}
