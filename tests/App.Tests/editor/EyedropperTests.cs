/*
 * Drives the eyedropper and the hex code field through simulated pointer and key input on a
 * running editor. The pick tests work out the expected colour from the texture or the canvas
 * before they click, then compare it with what the colour picker holds afterwards. The code tests
 * check the parser on its own first, and then typing into the field, where a good code becomes one
 * undoable colour change and a bad one leaves colour and history alone. Picker, Dropper and
 * Recorder look their objects up in the current scene on each use, so they only work while a rig
 * is running.
 */
using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Editor;

/// <summary>The eyedropper on greenman and the typed hex code, on the real editor screen.</summary>
public class EyedropperTests
{
    static DecalColorPicker Picker => GameObject.FindObjectOfType<DecalColorPicker>()!;
    static Eyedropper Dropper => GameObject.FindObjectOfType<Eyedropper>()!;
    static HistoryRecorder Recorder => GameObject.FindObjectOfType<HistoryRecorder>()!;

    /// <summary>
    /// Each colour channel may be off by one level of 255, with a little slack for float error, but
    /// the alpha must be exactly 1, since a picked colour is opaque.
    /// </summary>
    static void Near(Color want, Color got, string where) =>
        Assert.True(MathF.Abs(want.r - got.r) <= 1.01f / 255 && MathF.Abs(want.g - got.g) <= 1.01f / 255 && MathF.Abs(want.b - got.b) <= 1.01f / 255 && got.a == 1,
            $"{where}: expected {want}, the picker took {got}");

    /// <summary>The texel under a hit, read back from the part's texture (times its tint), opaque.</summary>
    static Color TexelUnder(EditorRig r, Vector2 px)
    {
        Assert.True(r.Cast(px, out var hit) && hit.hasTextureCoord, $"nothing painted under {px}");
        // The hit's coordinates are wrapped first, because a model may use texture coordinates
        // outside 0 to 1, which would give a pixel outside the picture.
        var uv = EditorRig.Wrapped(hit);
        var mat = hit.collider!.gameObject.GetComponent<Renderer>()!.sharedMaterial!;
        var tex = Assert.IsType<Texture2D>(mat.mainTexture);
        // Scaling by the size and cutting off the fraction gives the texel's index: 0.25 of a 1024
        // wide texture is column 256. The tint is multiplied in because the surface shows the
        // product of both.
        var c = (Color)tex.GetPixel((int)(uv.X * tex.width), (int)(uv.Y * tex.height)) * mat.color;
        c.a = 1;
        return c;
    }

    [Theory]
    // where on greenman (pixels of the 1280 x 720 window), and whether Alt is held instead of the tool being on
    [InlineData(640, 400, false)]
    [InlineData(600, 520, false)]
    [InlineData(690, 300, true)]
    [InlineData(560, 430, true)]
    [InlineData(720, 470, false)]
    public void The_eyedropper_takes_the_texel_under_the_pointer(int x, int y, bool alt)
    {
        var path = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            r.Load(path);
            var px = r.FindPixel(new Vector2(x, y), (_, h) => h.hasTextureCoord, 40);
            Assert.NotNull(px);
            // The expected colour, the pose and the camera are all read before any input, so that
            // the checks below can tell whether the click changed more than the colour.
            var want = TexelUnder(r, px!.Value);
            var pose = r.LoadSave.target!.transform.SelfAndDescendants().Select(t => t.localRotation).ToArray();
            var camera = r.MainCamera.transform.localToWorldMatrix;

            // The two ways in: holding Alt picks without switching the tool on, while the button
            // stays on until a colour is taken. Releasing Alt below is done in both cases, and
            // either way the button must end up off.
            if (alt) r.Host.KeyDown(Key.LeftAlt);
            else Dropper.button.isOn = true;
            r.Host.MovePointer(px.Value);
            r.Host.Step();
            r.Touch(px.Value);
            r.Host.KeyUp(Key.LeftAlt);
            r.Host.Step();

            Near(want, Picker.resultColor, $"at {px.Value}");
            Assert.Equal(DecalColorPicker.Hex(Picker.resultColor), Picker.hexCode.gameObject.GetComponent<Text>()!.text);
            Assert.Equal(Picker.resultColor, Picker.result.gameObject.GetComponent<Image>()!.color);
            Assert.False(Dropper.button.isOn);
            Assert.Equal("change colour", Recorder.history.undoName);
            // The click took a colour and did nothing else: no pose, no orbit, no decal.
            Assert.Equal(pose, r.LoadSave.target!.transform.SelfAndDescendants().Select(t => t.localRotation).ToArray());
            Assert.Equal(camera, r.MainCamera.transform.localToWorldMatrix);
            Assert.False(r.Editor.brushCursor.activeSelf);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void On_the_active_part_the_eyedropper_takes_the_canvas()
    {
        var path = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            r.Load(path);
            // The square is stamped in red and the picker then turned to blue, so a pick that
            // failed to happen would leave blue behind and be noticed.
            Picker.ShowColor(new Color(1, 0, 0, 1));
            r.DecalButton("square").SendDecal();
            r.Host.Step();
            var chest = r.FindPixel(new Vector2(640, 400), (_, h) => h.hasTextureCoord)!.Value;
            r.Touch(chest);
            // Committed: the red square is in the painting of the active part, which shows the canvas.
            r.DecalButton("circle").SendDecal();
            Picker.ShowColor(new Color(0, 0, 1, 1));
            r.Host.Step();
            Assert.Same(r.Editor.canvasTexture, r.Editor.renderer!.sharedMaterial!.mainTexture);
            var canvas = r.Editor.SaveTexture(r.Editor.canvasTexture);
            var uv = r.Editor.pixelUV;
            // The active part shows the canvas and not a texture of its own, so TexelUnder does
            // not serve here. The texel comes from a readable copy of the canvas at the editor's
            // own pixelUV, scaled by the canvas's side of 2048.
            var want = (Color)canvas.GetPixel((int)(uv.X * 2048), (int)(uv.Y * 2048));
            var decal = LiveDecalState.Of(r.Editor);

            Dropper.Toggle();
            r.Host.Step();
            r.Touch(chest);
            r.Host.Step();

            Near(want, Picker.resultColor, "on the live decal");
            Assert.True(Picker.resultColor.r > 0.9f && Picker.resultColor.b < 0.1f);
            // The touch that picks falls where a touch could also place or move a decal, so the
            // decal's pose has to be the same as before it.
            Assert.True(LiveDecalState.Of(r.Editor).SamePose(decal));
        });
    }

    /// <summary>
    /// Six digits get FF as their alpha, and eight carry their own. Spaces around the code and one
    /// leading number sign are dropped, while a space inside or a second sign refuses it. The third
    /// column is not looked at when the code is refused.
    /// </summary>
    public static readonly TheoryData<string, bool, string> Codes = new()
    {
        // typed, taken, the code it gives
        { "FF0000", true, "FF0000FF" },
        { "#00ff00", true, "00FF00FF" },
        { "0000FF80", true, "0000FF80" },
        { "#12345678", true, "12345678" },
        { " abcdef ", true, "ABCDEFFF" },
        { "", false, "" },
        { "#", false, "" },
        { "12345", false, "" },
        { "1234567", false, "" },
        { "FF00000000", false, "" },
        { "GG0000", false, "" },
        { "0xFF0000", false, "" },
        { "FF 000", false, "" },
        { "##FF0000", false, "" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Hex_codes_are_read_with_or_without_a_number_sign_with_six_or_eight_digits(string typed, bool taken, string code)
    {
        Assert.Equal(taken, HexColor.TryParse(typed, out var c));
        if (taken) Assert.Equal(code, DecalColorPicker.Hex(c));
    }

    [Theory]
    [InlineData("#3366CC", true)]
    [InlineData("3366cc80", true)]
    [InlineData("33G6CC", false)]
    [InlineData("3366C", false)]
    public void A_typed_code_becomes_the_colour_or_is_refused_in_red(string typed, bool taken) => EditorRig.Run(r =>
    {
        var field = GameObject.FindObjectOfType<HexCodeField>()!;
        var before = Picker.resultColor;
        var background = field.background.color;
        Assert.True(EventSystem.SimulateClick(field.field));
        r.Host.Step();
        Assert.True(field.field.isFocused);
        // The field opens with the current colour's code in it, so it is emptied to make the typed
        // characters the whole entry.
        field.field.text = "";
        r.Host.Type(typed);
        r.Host.Step();
        r.Host.PressKey(Key.Enter);

        if (taken)
        {
            Assert.True(HexColor.TryParse(typed, out var want));
            Assert.Equal(want, Picker.resultColor);
            Assert.Equal(DecalColorPicker.Hex(want), Picker.hexCode.gameObject.GetComponent<Text>()!.text);
            Assert.False(field.refused);
            Assert.False(field.field.isFocused);
            Assert.Equal("change colour", Recorder.history.undoName);
            // One undo must bring the earlier colour back, which shows that the entry was recorded
            // as a single step and not one for each key.
            Assert.True(Recorder.Undo());
            Assert.Equal(before, Picker.resultColor);
        }
        else
        {
            // A refused code keeps the focus, so the user can go on correcting it, and records
            // nothing that could be undone.
            Assert.True(field.refused);
            Assert.NotEqual(background, field.background.color);
            Assert.Equal(before, Picker.resultColor);
            Assert.True(field.field.isFocused);
            Assert.False(Recorder.history.canUndo);
            // Leaving the field puts the colour's code back and the field's look with it.
            EventSystem.current!.SetSelectedGameObject(null);
            r.Host.Step();
            Assert.Equal(DecalColorPicker.Hex(before), field.field.text);
            Assert.False(field.refused);
            Assert.Equal(background, field.background.color);
        }
    });
}
