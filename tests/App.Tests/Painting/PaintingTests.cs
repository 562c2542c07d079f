/*
 * Drives the editor with scripted touches, presses and drags, then checks the live decal, the
 * canvas texture, the part's base texture, the undo history and the exported glTF. The tests run
 * inside WithGreenman, which loads the model, sets the colour and perhaps chooses a decal before
 * the body starts. A body picks a screen pixel, turns it into a surface hit and then into a canvas
 * point, and compares that with where brushCursor stands. Touching places the live decal, and
 * sending a decal button while one is live commits it into the base texture, so the order of
 * touch, send and frame step matters. Pixel arrays are read out before the next commit, because
 * later commits write into the same picture.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>Painting greenman on the real editor screen with scripted touches and drags, with the decal flat in the texture.</summary>
public class PaintingTests
{
    /// <summary>
    /// A screen pixel that must lie over greenman's body: most touches start here, and a camera or
    /// model change that moves the body away from it breaks them.
    /// </summary>
    static readonly Vector2 Chest = new(640, 400);
    /// <summary>
    /// Pure red, so that IsRed can tell painted texels from the model's own picture.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>Greenman loaded, the decal flat in the texture, the brush colour red and a decal chosen (which leaves the pose tool).</summary>
    static void WithGreenman(string decal, Action<EditorRig> body)
    {
        var path = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            // Set before the model loads and before a decal is chosen, so the body starts in flat
            // mode; a test that needs another mode sets it again itself.
            r.Editor.decalMode = DecalMode.Flat;
            r.Load(path);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = Red;
            // A name of length zero skips the choice, which leaves the editor in the pose tool
            // with no decal.
            if (decal.Length > 0) r.DecalButton(decal).SendDecal();
            // One frame passes so the body sees the editor after it has reacted to the choice.
            r.Host.Step();
            body(r);
        });
    }

    /// <summary>
    /// Fails the test and names the pixel when the ray meets nothing, so callers may use the hit's
    /// collider without a null check of their own.
    /// </summary>
    static RaycastHit HitAt(EditorRig r, Vector2 px)
    {
        Assert.True(r.Cast(px, out var h), $"nothing under {px}");
        return h;
    }

    /// <summary>
    /// The limit is inclusive, so a tolerance of 0 demands exactly the same position; tests pass 0
    /// where the decal must not have moved at all, and the default absorbs float rounding where a
    /// position is computed anew.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Leaves some room for blending and 8-bit rounding: red must be at least 230 of 255, green and
    /// blue at most 25. Alpha is not looked at.
    /// </summary>
    static bool IsRed(Color c) => c.r > 0.9f && c.g < 0.1f && c.b < 0.1f;

    [Fact]
    public void Choosing_a_decal_while_posing_switches_to_Move_and_hides_the_live_decal()
    {
        WithGreenman("", r =>
        {
            Assert.Equal(LevelEditor.Tool.Pose, r.Editor.tool);
            // The toggles stand in the order of the tool constants, since the last assertion
            // indexes them with LevelEditor.Tool.Move; the expected flags follow that same order.
            var toggles = r.Editor.toolButtons;
            // Without a decal only the pose toggle (greenman has a skeleton), the brush, the eraser and the fill show.
            Assert.Equal(new[] { false, false, false, true, true, true, true }, toggles.Select(t => t.gameObject.activeSelf));
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            Assert.Equal(new[] { true, true, true, true, true, true, true }, toggles.Select(t => t.gameObject.activeSelf));
            Assert.Equal(LevelEditor.Tool.Move, r.Editor.tool);
            Assert.Equal("star", r.Editor.Decal?.name);
            // Choosing a decal does not place it: it stays hidden until the first touch on the
            // model.
            Assert.False(r.Editor.brushCursor.activeSelf);
            Assert.True(r.Editor.toolButtons[LevelEditor.Tool.Move].isOn);
        });
    }

    /// <summary>
    /// The brush appears with both tip settings because that setting decides its case: with a
    /// picture tip the new decal is what it paints with, so it stays selected. Rotate stays because
    /// it works on the decal itself.
    /// </summary>
    [Theory]
    [InlineData(LevelEditor.Tool.Fill, false, LevelEditor.Tool.Move)]
    [InlineData(LevelEditor.Tool.Brush, false, LevelEditor.Tool.Move)]
    [InlineData(LevelEditor.Tool.Eraser, false, LevelEditor.Tool.Move)]
    [InlineData(LevelEditor.Tool.Brush, true, LevelEditor.Tool.Brush)]
    [InlineData(LevelEditor.Tool.Rotate, false, LevelEditor.Tool.Rotate)]
    public void A_new_decal_makes_the_tools_that_do_not_place_it_give_way_to_Move_unless_it_is_the_brush_tip(int tool, bool pictureTip, int expected)
    {
        WithGreenman("circle", r =>
        {
            UserSettings.instance.brush.pictureTip = pictureTip;
            UserSettings.instance.eraser.pictureTip = pictureTip;
            // The tool is selected while the circle is already chosen, so sending the star is a
            // change of decal and not the first choice, which would leave the pose tool.
            r.Editor.SelectTool(tool);
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            Assert.Equal(expected, r.Editor.tool);
            Assert.Equal("star", r.Editor.Decal?.name);
        });
    }

    /// <summary>
    /// Three pixels on different places of the model, so that a fixed or mirrored coordinate could
    /// not pass by chance.
    /// </summary>
    [Theory]
    [InlineData(640, 400)]
    [InlineData(540, 470)]
    [InlineData(760, 330)]
    public void A_touch_places_the_live_decal_at_the_touched_texture_coordinate(int x, int y)
    {
        WithGreenman("circle", r =>
        {
            var px = new Vector2(x, y);
            // The expected coordinate comes from a ray cast of the test's own before the touch,
            // not from anything the editor stored.
            var hit = HitAt(r, px);
            Assert.True(hit.hasTextureCoord);
            var uv = EditorRig.Wrapped(hit);

            r.Touch(px);

            // Four decimals are about a fifth of a texel on a canvas 2048 wide.
            Assert.Equal(uv.X, r.Editor.pixelUV.X, 4);
            Assert.Equal(uv.Y, r.Editor.pixelUV.Y, 4);
            Assert.True(r.Editor.brushCursor.activeSelf);
            Near(r.CanvasPoint(uv), r.Editor.brushCursor.transform.position);
            // The touched part became the active part and shows the canvas, which has the decal at that texel.
            var part = hit.collider!.gameObject.GetComponent<Renderer>()!;
            Assert.Same(part, r.Editor.renderer);
            Assert.Same(r.Editor.canvasTexture, part.sharedMaterial!.mainTexture);
            var canvas = r.Editor.SaveTexture(r.Editor.canvasTexture);
            // Multiplying by the size and cutting off the fraction gives the texel index: a
            // coordinate of 0.5 on 2048 texels is texel 1024, the decal's centre here.
            Assert.True(IsRed(canvas.GetPixel((int)(uv.X * canvas.width), (int)(uv.Y * canvas.height))));
            Assert.Empty(r.App.Errors);
        });
    }

    /// <summary>A pixel on the same part as the decal whose canvas point lies the given distance from it.</summary>
    static Vector2 PixelAtCanvasDistance(EditorRig r, Vector2 from, float min, float max)
    {
        // Needs a decal that has been placed: both the position measured from and the active part
        // come from the editor's present state.
        var decal = r.Editor.brushCursor.transform.position;
        var part = r.Editor.renderer!.gameObject;
        var px = r.FindPixel(from, (_, h) =>
        {
            // Another part has texture coordinates of its own, so its canvas distance to this
            // decal would mean nothing.
            if (h.collider!.gameObject != part) return false;
            float d = Vector3.Distance(r.CanvasPoint(EditorRig.Wrapped(h)), decal);
            return d >= min && d <= max;
        });
        Assert.True(px.HasValue, $"no pixel {min}..{max} canvas units from the decal");
        return px!.Value;
    }

    [Fact]
    public void Later_commits_read_into_the_picture_of_the_first_and_keep_the_picture_the_model_came_with()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            var original = r.Editor.paint!.baseTexture!;
            var pictures = new List<Texture2D>();
            var painted = new List<Color32[]>();
            // A pass commits the decal that is live, then places the next one 40 pixels further
            // along. The commits therefore hold the decals at offsets 0, 40 and 80; the last
            // touch, at 120, is left uncommitted.
            for (int i = 0; i < 3; i++)
            {
                r.DecalButton("circle").SendDecal(); // commits the live decal
                r.Host.Step();
                pictures.Add((Texture2D)r.Editor.paint!.baseTexture!);
                // The pixels are kept beside the texture because the entries of pictures turn out
                // to be one object, which would show just the last commit by the end of the loop.
                painted.Add(pictures[i].GetPixels32());
                r.Touch(Chest + new Vector2(0, 40 * (i + 1)));
            }
            // The picture the model came with must outlive the commits, which go into a picture of
            // their own.
            Assert.False(original.IsDestroyed);
            Assert.NotSame(original, pictures[0]);
            // One picture for every commit: each reads the canvas (base and decal) into it again.
            Assert.All(pictures, p => Assert.Same(pictures[0], p));
            // A commit adds a decal at a new place, so equal pixels would mean that it was lost.
            Assert.False(painted[1].AsSpan().SequenceEqual(painted[0]));
            Assert.False(painted[2].AsSpan().SequenceEqual(painted[1]));
        });
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(37f, 0.6f)]   // turned and shrunk: its box is not the picture's
    [InlineData(-80f, 2.5f)]  // grown over the edge of the canvas
    public void A_commit_that_reads_back_only_the_decal_gives_what_reading_back_the_whole_canvas_gives(float turn, float scale)
    {
        WithGreenman("star", r =>
        {
            r.Touch(Chest);
            r.DecalButton("star").SendDecal(); // the first commit makes the part's painted picture
            r.Host.Step();
            r.Touch(Chest + new Vector2(30, -20));
            var cursor = r.Editor.brushCursor.transform;
            cursor.eulerAngles = new Vector3(0, 0, turn);
            cursor.localScale *= scale;
            // Reached by the 2.5 case alone: the centre goes 0.48 to the right of the container,
            // which pushes part of the enlarged decal out over the edge. Clipping the rectangle is
            // what that case exercises.
            if (scale > 2) cursor.position = new Vector3(r.Editor.brushContainer.transform.position.X + 0.48f, cursor.position.Y, cursor.position.Z);
            // The canvas has to be drawn with the turned and scaled decal before anything reads it
            // back.
            r.Host.Step();
            // Without a decal rectangle there would be no partial read-back to compare, and the
            // test would prove nothing about it.
            Assert.NotNull(r.Editor.commit.DecalRect());

            // Taken before the commit, which writes into this same picture; the undo check
            // compares against it.
            var before = ((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32();
            // The reference result: the whole canvas read back, then padded by hand in the next
            // step as a commit would do it.
            var whole = r.Editor.CommitPicture();
            r.Editor.projector.Pad(whole); // a commit pads around the islands after reading back
            Assert.NotNull(r.Editor.commit.CommitRect());
            // The picture holds the first commit's padding: this one pads only around what it reads.
            Assert.True(r.Editor.projector.IsPadded((Texture2D)r.Editor.paint!.baseTexture!));
            // Asked while the decal is still live, since sending the next one commits it and
            // changes what the rectangle describes. It may be null.
            var changed = r.Editor.commit.ChangedRect();
            r.DecalButton("star").SendDecal(); // commits
            var painted = (Texture2D)r.Editor.paint!.baseTexture!;
            // The two must be separate textures, or the pixel comparison would compare a picture
            // with itself.
            Assert.NotSame(whole, painted);
            Assert.True(whole.GetPixels32().AsSpan().SequenceEqual(painted.GetPixels32()), "the commit differs from the whole read-back");
            // The next frame uploads only what the commit may have changed of the picture.
            var upload = painted.pendingUpload;
            // Without a changed rectangle the whole picture is allowed, and the upload then just
            // has to stay inside it.
            var within = changed ?? new RectF(0, 0, painted.width, painted.height);
            Assert.True(upload.width > 0 && upload.xMin >= within.xMin && upload.yMin >= within.yMin && upload.xMax <= within.xMax && upload.yMax <= within.yMax,
                $"the next frame uploads {upload} of the picture, not only {within}");
            // At 2048 × 2048 the limit is 1,048,576 of 4,194,304 texels, so an upload of the whole
            // picture fails here even if the rectangle was reported too large.
            if (changed != null) Assert.True(upload.width * upload.height < painted.width * painted.height / 4, $"the next frame uploads {upload}");

            // Its undo step, kept from the rectangle alone, gives back the picture before and then the one after.
            var recorder = GameObject.FindObjectOfType<HistoryRecorder>()!;
            r.Host.Step();
            Assert.True(recorder.Undo());
            r.Host.Step();
            // The base texture is fetched again instead of using painted, so the check holds
            // whether the history swaps the texture or rewrites it.
            Assert.True(before.AsSpan().SequenceEqual(((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32()), "undo did not give back the picture before the commit");
            Assert.True(recorder.Redo());
            r.Host.Step();
            Assert.True(whole.GetPixels32().AsSpan().SequenceEqual(((Texture2D)r.Editor.paint!.baseTexture!).GetPixels32()), "redo did not give back the commit");
        });
    }

    [Fact]
    public void A_drag_that_starts_on_the_live_decal_moves_it_keeping_the_grab_offset()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            var placed = r.Editor.brushCursor.transform.position;
            // The lower bound keeps the grab off the decal's centre, so a decal that jumped to the
            // pointer would be noticed; the upper bound keeps it on the decal.
            var grab = PixelAtCanvasDistance(r, Chest, 0.03f, 0.08f);
            // The vector from the grabbed canvas point to the decal's centre. The drag must keep
            // it, so the final position is this offset plus the canvas point under the last pixel.
            var offset = placed - r.CanvasPoint(EditorRig.Wrapped(HitAt(r, grab)));
            var cameraPose = r.MainCamera.transform.localToWorldMatrix;

            r.PressAt(grab);
            Assert.True(LevelEditor.lockCam);
            Near(offset, r.Editor.offset);
            // The press alone must not move the decal, even though it lands off its centre.
            Near(placed, r.Editor.brushCursor.transform.position);
            var end = grab + new Vector2(-30, 25);
            r.MoveTo(grab + new Vector2(-15, 12));
            r.MoveTo(end);
            r.Release();

            Near(offset + r.CanvasPoint(EditorRig.Wrapped(HitAt(r, end))), r.Editor.brushCursor.transform.position);
            Assert.Equal(cameraPose, r.MainCamera.transform.localToWorldMatrix);
        });
    }

    [Fact]
    public void A_drag_that_starts_away_from_the_live_decal_orbits_and_leaves_it_in_place()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            var placed = r.Editor.brushCursor.transform.position;
            // Far enough out to miss the decal, yet on the same part, so the press still meets the
            // model and the distance from the decal is what makes it orbit.
            var away = PixelAtCanvasDistance(r, Chest, 0.18f, 0.3f);
            var cameraPose = r.MainCamera.transform.localToWorldMatrix;

            r.PressAt(away);
            Assert.False(LevelEditor.lockCam);
            for (int i = 1; i <= 10; i++) r.MoveTo(away + new Vector2(8 * i, 0));
            r.Release();
            // Extra frames after the release, so that a late reaction to the drag would still show
            // in the checks below.
            r.Host.Step(5);

            Near(placed, r.Editor.brushCursor.transform.position, 0);
            Assert.NotEqual(cameraPose, r.MainCamera.transform.localToWorldMatrix);
        });
    }

    [Fact]
    public void Scale_follows_the_drag_from_the_press_right_grows_and_up_shrinks()
    {
        WithGreenman("circle", r =>
        {
            // Fixed at 1 so that 100 pixels of drag change the scale by 1, which the expected
            // numbers below rest on.
            r.Editor.scaleSensitivity = 1;
            r.Touch(Chest);
            var placed = r.Editor.brushCursor.transform.position;
            r.Editor.SelectTool(LevelEditor.Tool.Scale);
            r.Host.Step();
            Assert.True(r.Editor.toolButtons[LevelEditor.Tool.Scale].isOn);

            r.PressAt(Chest);
            for (int i = 1; i <= 5; i++) r.MoveTo(Chest + new Vector2(10 * i, 0));
            // 50 pixels to the right: 1 + 50 / 100 = 1.5.
            Near(new Vector3(1.5f, 1.5f, 1.5f), r.Editor.brushCursor.transform.localScale);
            for (int i = 1; i <= 5; i++) r.MoveTo(Chest + new Vector2(50, 20 * i));
            // Still the same drag, now 50 right and 100 up from the press: 1 + (50 - 100) / 100 =
            // 0.5. The scale follows the distance from the press, not the sum of the moves.
            Near(new Vector3(0.5f, 0.5f, 0.5f), r.Editor.brushCursor.transform.localScale);
            r.Release();

            // The next drag starts from the size this one left.
            r.PressAt(Chest);
            r.MoveTo(Chest + new Vector2(0, -25));
            r.Release();
            // 25 pixels down add 0.25 to the 0.5 that was left; starting again from 1 would give
            // 1.25.
            Near(new Vector3(0.75f, 0.75f, 0.75f), r.Editor.brushCursor.transform.localScale);
            Near(placed, r.Editor.brushCursor.transform.position, 0);
        });
    }

    [Fact]
    public void Rotate_adds_the_drag_right_plus_up_in_degrees_to_the_angle_at_the_press()
    {
        WithGreenman("number-7", r =>
        {
            r.Editor.rotateSensitivity = 1;
            // Selected before the first touch, while the decal is still hidden, to show that this
            // tool can place it too.
            r.Editor.SelectTool(LevelEditor.Tool.Rotate);
            r.Host.Step();
            // The first touch with the rotate tool places the hidden decal; a touch elsewhere does not move it.
            r.Touch(Chest);
            var placed = r.Editor.brushCursor.transform.position;
            Assert.True(r.Editor.brushCursor.activeSelf);
            Near(r.CanvasPoint(r.Editor.pixelUV), placed);
            r.Touch(PixelAtCanvasDistance(r, Chest, 0.03f, 0.08f));
            Assert.True(LevelEditor.lockCam);
            Near(placed, r.Editor.brushCursor.transform.position, 0);

            r.PressAt(Chest);
            r.MoveTo(Chest + new Vector2(10, 5));
            r.MoveTo(Chest + new Vector2(30, 15));
            r.Release();
            // 30 right plus 15 up is 45. The move in between, worth 15, is not added on top, which
            // would make 60.
            Assert.Equal(45f, r.Editor.brushCursor.transform.localEulerAngles.Z, 3);

            r.PressAt(Chest);
            r.MoveTo(Chest + new Vector2(-20, 0));
            r.Release();
            // Starts from the 45 the last drag left: 45 - 20 = 25.
            Assert.Equal(25f, r.Editor.brushCursor.transform.localEulerAngles.Z, 3);
            Near(placed, r.Editor.brushCursor.transform.position, 0);
        });
    }

    [Fact]
    public void A_commit_bakes_the_decal_into_the_base_texture_and_a_save_exports_it()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            // Kept from the touch, because the circle is committed and hidden before its texel is
            // looked up.
            var uv = r.Editor.pixelUV;
            var colour = GameObject.FindObjectOfType<DecalColorPicker>()!.resultColor;
            var before = r.Editor.baseMaterial.sharedMaterial!.mainTexture;

            // Choosing another decal is what commits the circle; the square becomes the chosen
            // decal but stays hidden until it is placed.
            r.DecalButton("square").SendDecal();
            r.Host.Step();

            var baked = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture);
            Assert.NotSame(before, baked);
            Assert.Equal((2048, 2048), (baked.width, baked.height));
            Assert.False(r.Editor.brushCursor.activeSelf);
            Assert.Equal("square", r.Editor.Decal?.name);
            // The decal is about 410 texels wide, so 400 texels from its centre is clear of it.
            // The modulo brings the neighbour back onto the picture: 1800 + 400 becomes 152.
            int tx = (int)(uv.X * 2048), ty = (int)(uv.Y * 2048);
            Assert.True(IsRed(baked.GetPixel(tx, ty)), $"base texel {baked.GetPixel(tx, ty)}");
            // Well outside the decal (a fifth of the canvas wide) the picture is what it was.
            Assert.False(IsRed(baked.GetPixel((tx + 400) % 2048, ty)));

            var file = Path.Combine(r.App.Root, "Paint", "painted.json");
            r.LoadSave.Save(file, false);

            // The model is saved in a folder named after the JSON file: Paint/painted.json leads
            // to Paint/painted/gltf and a file named after the target.
            var gltf = Path.Combine(r.App.Root, "Paint", "painted", "gltf", r.LoadSave.target!.name + ".gltf");
            Assert.True(File.Exists(gltf));
            var saved = GltfFile.Read(gltf);
            Assert.Single(saved.List("images"));
            var exported = ImageCodec.DecodeTexture(saved.Image(0));
            // Painted at the canvas size: greenman's own picture is smaller (512 × 512).
            Assert.Equal((2048, 2048), (exported.width, exported.height));
            Assert.Equal(4, saved.List("animations").Count);
            // Looked up at the same texture coordinate as in the editor, so a picture shifted on
            // export would be noticed.
            int ex = (int)(uv.X * exported.width), ey = (int)(uv.Y * exported.height);
            var c = exported.GetPixel(ex, ey);
            Assert.True(IsRed(c), $"exported texel {c}");
            Assert.Equal(colour.r, c.r, 1);
            Assert.False(IsRed(exported.GetPixel((ex + exported.width / 5) % exported.width, ey)));
            // The active part shows the canvas again after the save.
            Assert.Same(r.Editor.canvasTexture, r.Editor.renderer!.sharedMaterial!.mainTexture);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void Saving_twice_with_the_same_live_decal_bakes_it_each_time_in_the_same_place()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            var uv = r.Editor.pixelUV;
            var placed = r.Editor.brushCursor.transform.position;
            int tx = (int)(uv.X * 2048), ty = (int)(uv.Y * 2048);
            var file = Path.Combine(r.App.Root, "Paint", "twice.json");

            r.LoadSave.Save(file, false);
            var first = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture);
            Assert.True(IsRed(first.GetPixel(tx, ty)));
            // The second commit reads into the first one's picture: its pixels are kept aside here.
            var a = first.GetPixels32();
            // Frames between the saves let the editor return to its normal state with the decal
            // still live, which is the state the second save must start from.
            r.Host.Step(2);
            r.LoadSave.Save(file, false);
            var second = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture);

            Assert.True(r.Editor.brushCursor.activeSelf);
            Near(placed, r.Editor.brushCursor.transform.position, 0);
            // Only the decal's soft rim, drawn over itself once more, may differ; the rest is the same picture.
            var b = second.GetPixels32();
            int differ = 0;
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i].Equals(b[i])) continue;
                differ++;
                // The pixel array starts at the top row while GetPixel counts y from the bottom,
                // so the row is turned over: index 6149 is column 5 in row 3 of the array, hence y
                // = 2044.
                int x = i % 2048, y = 2047 - i / 2048;
                // Half the decal is about 205 texels; the few more leave room for its rim.
                Assert.True(Math.Abs(x - tx) <= 210 && Math.Abs(y - ty) <= 210, $"texel ({x}, {y}) changed, far from the decal at ({tx}, {ty})");
            }
            // Under a quarter of a percent of the 4,194,304 texels.
            Assert.True(differ < 10000, $"{differ} texels changed");
            Assert.Equal(first.GetPixel(tx, ty), second.GetPixel(tx, ty));
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_tinted_part_is_baked_once_halving_its_texels_and_turning_white()
    {
        WithGreenman("", r =>
        {
            var hit = HitAt(r, Chest);
            var body = hit.collider!.gameObject.GetComponent<Renderer>()!;
            var mat = body.material!;
            // Read through a clone before the tint is set, as the reference for the halved values.
            var original = ext.CloneTexture(mat.mainTexture!)!.GetPixels32();
            mat.color = new Color(0.5f, 0.5f, 0.5f, 1);
            // A second paintable part beside the model, to switch away and back.
            var board = EditorStage.Quad("Board", null, unlit: true);
            board.transform.position = new Vector3(-3.2f, -1.2f, 5);
            // Ray casts meet colliders, so without one neither FindPixel nor a touch could reach
            // the board.
            board.AddComponent<MeshCollider>().sharedMesh = board.GetComponent<MeshFilter>()!.sharedMesh;
            var boardPx = r.FindPixel(new Vector2(200, 200), (_, h) => h.collider!.gameObject == board);
            Assert.NotNull(boardPx);
            // With no decal chosen the editor is in the pose tool, so a painting tool is selected
            // first for the touch to make the part active.
            r.Editor.SelectTool(LevelEditor.Tool.Move);
            r.Host.Step();

            r.Touch(Chest);
            Assert.Same(body, r.Editor.renderer);
            var halved = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture).GetPixels32();
            // The tint now lives in the texels. Left at one half, it would darken the part a
            // second time when drawn.
            Assert.Equal(new Color(1, 1, 1, 1), mat.color);
            Assert.Equal(original.Length, halved.Length);
            // Samples one texel in 97. The range allows for rounding: 201 may become 99 to 101.
            // Alpha stays equal because the tint's alpha is 1.
            for (int i = 0; i < original.Length; i += 97)
            {
                Assert.InRange(halved[i].r, original[i].r / 2 - 1, original[i].r / 2 + 1);
                Assert.InRange(halved[i].g, original[i].g / 2 - 1, original[i].g / 2 + 1);
                Assert.Equal(original[i].a, halved[i].a);
            }

            r.LoadSave.CreateNew();
            r.Touch(boardPx!.Value);
            Assert.Same(board.GetComponent<Renderer>(), r.Editor.renderer);
            r.LoadSave.CreateNew();
            r.Touch(Chest);
            Assert.Same(body, r.Editor.renderer);
            var again = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture).GetPixels32();
            // Baking the tint again on the way back would halve the texels once more, 200 to 100
            // and then to 50.
            Assert.Equal(halved, again);
        });
    }

    [Fact]
    public void A_press_that_starts_on_the_interface_touches_nothing_until_release()
    {
        WithGreenman("circle", r =>
        {
            // Large enough to reach under the decal panel.
            var pivot = r.LoadSave.target!.transform.parent!;
            // The scale grows from the pivot, and the decal is placed after it so that its
            // position belongs to the enlarged model.
            pivot.localScale *= 2.5f;
            r.Touch(Chest);
            var placed = r.Editor.brushCursor.transform.position;
            var part = r.Editor.renderer;
            // A decal button that lies over the model: without the interface the model would take the press.
            var overUI = r.FindPixel(new Vector2(1000, 250), (px, _) => EventSystem.RaycastTop(px)?.gameObject.GetComponent<Button>() != null, 400);
            Assert.NotNull(overUI);
            // It has to be a decal button: a click on it would choose another decal, which is what
            // the check of the circle after the release guards against.
            var button = EventSystem.RaycastTop(overUI!.Value)!.gameObject.GetComponent<SelectDecal>();
            Assert.NotNull(button);
            var cameraPose = r.MainCamera.transform.localToWorldMatrix;
            var uvBefore = r.Editor.pixelUV;

            r.PressAt(overUI!.Value);
            Assert.True(vm.IsPointerOverUI);
            Assert.True(LevelEditor.lockCam);
            // Dragging from there across the model neither moves the decal nor turns the camera.
            for (int i = 1; i <= 10; i++) r.MoveTo(Vector2.Lerp(overUI.Value, Chest + new Vector2(20, 0), i / 10f));
            // The pointer is over the model by now, since the last of the ten steps ends 20 pixels
            // beside Chest. The flag stays as the press set it.
            Assert.True(vm.IsPointerOverUI);
            Near(placed, r.Editor.brushCursor.transform.position, 0);
            Assert.Equal(uvBefore, r.Editor.pixelUV);
            Assert.Equal(cameraPose, r.MainCamera.transform.localToWorldMatrix);
            Assert.Same(part, r.Editor.renderer);

            // Let go over the model: no click, and the decal that was chosen stays.
            r.Release();
            // The release ends the hold, so the next press is judged afresh.
            Assert.False(vm.IsPointerOverUI);
            Near(placed, r.Editor.brushCursor.transform.position, 0);
            Assert.True(r.Editor.brushCursor.activeSelf);
            Assert.Equal("circle", r.Editor.Decal?.name);
            Assert.Equal(cameraPose, r.MainCamera.transform.localToWorldMatrix);
        });
    }

    [Fact]
    public void The_DELETE_decal_removes_the_touched_part_at_the_next_choice()
    {
        WithGreenman("DELETE", r =>
        {
            var hit = HitAt(r, Chest);
            var body = hit.collider!.gameObject;
            r.Touch(Chest);
            Assert.Same(body.GetComponent<Renderer>(), r.Editor.renderer);
            // The touch only makes the part active; the removal waits for the next choice.
            Assert.True(EngineObject.Exists(body));

            r.DecalButton("star").SendDecal();

            // No frame has passed since the choice, so the part must be gone by the time SendDecal
            // returns.
            Assert.False(EngineObject.Exists(body));
            // The ray may now meet nothing, or something that stood behind the part; both are
            // accepted.
            Assert.False(r.Cast(Chest, out var after) && after.collider!.gameObject == body);
            // Gives the editor frames in which using the removed part would show up as an error.
            r.Host.Step(3);
            Assert.Equal("star", r.Editor.Decal?.name);
            Assert.Empty(r.App.Errors);
        });
    }

    [Theory]
    [InlineData(DecalMode.Flat)]
    [InlineData(DecalMode.Surface)]
    public void After_a_commit_that_reads_back_only_the_decal_the_canvas_is_drawn_again_only_there_as_drawing_it_whole_gives(DecalMode mode)
    {
        WithGreenman("star", r =>
        {
            r.Editor.decalMode = mode;
            r.Touch(Chest);
            r.DecalButton("star").SendDecal(); // the first commit makes the part's painted picture
            r.Host.Step();
            r.Touch(Chest + new Vector2(30, -20));
            r.Host.Step();
            // Asked before the paste, as the area the coming commit will change; the next draw
            // must keep to this same rectangle.
            var changed = r.Editor.commit.ChangedRect();
            Assert.NotNull(changed);
            // The live decal stays shown: the next draw shows it again, over the picture that now holds it.
            r.Editor.PasteDecal();
            r.Host.Step();
            Assert.Equal(changed, r.Editor.canvasDrawnWithin);
            // Read before the full render below, which draws over the same canvas texture.
            var partly = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
            r.Editor.canvasCam.Render();
            var whole = r.Editor.SaveTexture(r.Editor.canvasTexture).GetPixels32();
            Assert.True(whole.AsSpan().SequenceEqual(partly), "the canvas drawn only where the commit changed it differs from the canvas drawn whole");

            // Anything else changed on the canvas draws it whole.
            r.Editor.PasteDecal();
            // The move falls in the same frame as the commit, so the commit's rectangle no longer
            // covers what changed.
            r.Editor.brushCursor.transform.position += new Vector3(0.01f, 0, 0);
            r.Host.Step();
            // Null stands for a canvas drawn whole.
            Assert.Null(r.Editor.canvasDrawnWithin);
        });
    }

    [Fact]
    public void The_canvas_is_drawn_only_when_something_on_it_changed()
    {
        WithGreenman("circle", r =>
        {
            r.Touch(Chest);
            // Lets draws that the touch still caused finish before the count is taken.
            r.Host.Step(2);
            int draws = r.Editor.canvasDraws;
            r.Host.Step(20);
            Assert.Equal(draws, r.Editor.canvasDraws);

            r.PressAt(Chest);
            for (int i = 1; i <= 5; i++) r.MoveTo(Chest + new Vector2(4 * i, 3 * i));
            r.Release();
            // Five moves to five different points need at least one draw apiece; more are
            // accepted.
            Assert.True(r.Editor.canvasDraws >= draws + 5, $"{r.Editor.canvasDraws - draws} draws while the decal moved");
            // The picture follows: the decal is drawn where it went.
            var uv = r.Editor.pixelUV;
            var canvas = r.Editor.SaveTexture(r.Editor.canvasTexture);
            Assert.True(IsRed(canvas.GetPixel((int)(uv.X * 2048), (int)(uv.Y * 2048))));

            draws = r.Editor.canvasDraws;
            r.Host.Step(20);
            Assert.Equal(draws, r.Editor.canvasDraws);
        });
    }
}
