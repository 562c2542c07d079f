/*
 * Feeds a DecalColorPicker made-up pointer frames and checks the hue, saturation, value, colour,
 * knob positions and pictures that come out. Build makes the element tree, starts the picker and
 * returns a Rig, whose Area and Bar turn picker values into screen points and whose Frame steps
 * the runtime once. A press frame only chooses what is dragged; the next held frame changes the
 * colour, and a release ends the drag, so tests send these frames in that order. Hue runs from 0
 * to 6, saturation and value from 0 to 1. The last test draws the canvas on a graphics device and
 * compares pixels with the result.
 */
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Color = Stampwell.Engine.Rendering.Color;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The colour picker on a small canvas at pixel scale: the area spans screen (100, 100) to
/// (300, 300), the hue bar (350, 100) to (390, 400); both have their pivot at the lower left.
/// </summary>
public class DecalColorPickerTests
{
    /// <summary>
    /// Build lays out the elements with these numbers and Rig aims the pointer with them, so a
    /// change here moves both together.
    /// </summary>
    const float AreaX = 100, AreaY = 100, AreaSize = 200;
    const float HueX = 350, HueY = 100, HueW = 40, HueH = 300;

    sealed class Rig
    {
        public required Runtime runtime;
        public required DecalColorPicker picker;
        public required Canvas canvas;
        public Vector2 pointer;
        public bool held;
        public readonly List<Color> reports = new();

        /// <summary>
        /// One call is one engine step, so the number of calls matters: the picker reacts to a
        /// press and to the drag on separate steps.
        /// </summary>
        public void Frame(Vector2 at, bool button)
        {
            pointer = at;
            held = button;
            runtime.Step(1 / 60f, new InputFrame { mousePosition = at, mouseButtons = { [0] = button } });
        }

        /// <summary>Press, hold one frame (the drag acts), release.</summary>
        public void Tap(Vector2 at) { Frame(at, true); Frame(at, true); Frame(at, false); }

        /// <summary>
        /// Area(0.25, 0.75) is screen point (150, 250). Values outside 0 to 1 are allowed and give
        /// points beyond the area, which the clamping tests use.
        /// </summary>
        public Vector2 Area(float s, float v) => new(AreaX + s * AreaSize, AreaY + v * AreaSize);
        /// <summary>
        /// A hue step is 50 pixels high, so Bar(2) is (370, 200), on the middle line of the bar.
        /// </summary>
        public Vector2 Bar(float hue) => new(HueX + HueW / 2, HueY + hue / 6 * HueH);
        public string hex => picker.hexCode.gameObject.GetComponent<Text>()!.text;
        public Texture2D Picture(RectTransform t) => (Texture2D)t.gameObject.GetComponent<Image>()!.sprite!.texture;
    }

    static RectTransform Box(Transform parent, string name, Vector2 at, Vector2 size, bool image)
    {
        var rt = image ? UIFactory.Image(parent, name, Color.white).rectTransform : UIFactory.Element(parent, name);
        UIFactory.Place(rt, Vector2.Zero, at, size, Vector2.Zero);
        return rt;
    }

    static Rig Build(Runtime runtime)
    {
        var canvas = UIFactory.Canvas("UI", 0, runtime.Display.width, runtime.Display.height);
        var root = UIFactory.Element(canvas.transform, "ColorPicker");
        // The root stays inactive until its children exist and Init has run, so the picker does
        // not become active on a half-built tree. The test hands the picker none of its element
        // references; it gets them from this tree, so element names and nesting are part of its
        // input.
        root.gameObject.SetActive(false);
        var area = Box(root, "SaturationValue", new Vector2(AreaX, AreaY), new Vector2(AreaSize, AreaSize), true);
        Box(area, "Knob", Vector2.Zero, new Vector2(10, 10), false);
        var bar = Box(root, "Hue", new Vector2(HueX, HueY), new Vector2(HueW, HueH), true);
        var knob = Box(bar, "Knob", new Vector2(HueW / 2, 0), new Vector2(HueW, 8), false);
        Box(knob, "Image", Vector2.Zero, new Vector2(8, 8), true);
        Box(root, "Result", new Vector2(450, 100), new Vector2(60, 60), true);
        UIFactory.Place(UIFactory.Text(root, "HEX CODE", "").rectTransform, Vector2.Zero, new Vector2(450, 200), new Vector2(200, 40), Vector2.Zero);

        var picker = root.gameObject.AddComponent<DecalColorPicker>();
        picker.Init();
        root.gameObject.SetActive(true);
        var rig = new Rig { runtime = runtime, picker = picker, canvas = canvas };
        // Set before the first frame, so a report made while starting would land in the list.
        // Tests that expect an empty list right after Build rely on there being none.
        picker.SetOnValueChangeCallback(rig.reports.Add);
        // The point (5, 5) lies outside both elements and the button is up, so this frame starts
        // no drag.
        rig.Frame(new Vector2(5, 5), false); // first frame: the picker starts
        return rig;
    }

    /// <summary>
    /// Compares channel by channel, alpha included. The default tolerance suits computed colours;
    /// those read back from 8-bit pictures need a wider one.
    /// </summary>
    static void Near(Color want, Color got, float tol = 1e-5f)
    {
        Assert.True(MathF.Abs(want.r - got.r) <= tol && MathF.Abs(want.g - got.g) <= tol && MathF.Abs(want.b - got.b) <= tol && MathF.Abs(want.a - got.a) <= tol,
            $"expected {want}, got {got}");
    }

    [Fact]
    public void After_creation_the_picker_shows_light_grey_with_the_knob_in_the_upper_left_corner()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        var p = r.picker;

        // Saturation 0 and value 1 select the upper left corner, which is light grey (0.95) and
        // not white.
        Assert.Equal((0f, 0f, 1f), (p.Hue, p.Saturation, p.Value));
        Assert.Equal(new Vector3(0, AreaSize, 0), p.satvalKnob.localPosition);
        Assert.Equal(0f, p.hueKnob.localPosition.Y);
        Assert.Equal(new Color(0.95f, 0.95f, 0.95f, 1), p.resultColor);
        Assert.Equal(p.resultColor, p.Color);
        // 0.95 * 255 = 242.25, which becomes 242, or F2; the last pair is alpha.
        Assert.Equal("F2F2F2FF", r.hex);
        Assert.Equal(p.resultColor, p.result.gameObject.GetComponent<Image>()!.color);
        Assert.Equal(p.resultColor, p.hueKnobImg.gameObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Between two stops the colour is their linear mix. Hue 0.5 lies halfway from red to the
    /// yellow stop, so green is 0.92156863 / 2 = 0.46078432; hue 4.5 lies halfway from blue to
    /// magenta. Both ends of the bar are red.
    /// </summary>
    public static TheoryData<float, float, Color> HueCorners => new()
    {
        // pointer height on the bar (in sixths), pointer height after moving (clamped), the area's upper right corner
        { 0f, 0f, new Color(1, 0, 0, 1) },
        { 6f, 6f, new Color(1, 0, 0, 1) },
        // dragged above the bar: held at its top, Hue 6
        { 5.9f, 8f, new Color(1, 0, 0, 1) },
        { 0.5f, 0.5f, new Color(1, 0.46078432f, 0.007843138f, 1) },
        { 1f, 1f, new Color(1, 0.92156863f, 0.015686275f, 1) },
        { 3f, 3f, new Color(0, 1, 1, 1) },
        { 4.5f, 4.5f, new Color(0.5f, 0, 1, 1) },
        // dragged below the bar: Hue 0
        { 2f, -3f, new Color(1, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(HueCorners))]
    public void The_hue_bar_sets_the_pure_colour_of_the_upper_right_corner(float pressAt, float moveTo, Color corner)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        // The press must land on the bar for the drag to begin. A hue of 6 presses at y = 400,
        // exactly on the top edge, which still counts as inside.
        r.Frame(r.Bar(pressAt), true);
        r.Frame(r.Bar(moveTo), true);
        r.Frame(r.Bar(moveTo), false);
        // A drag to 8 points at y = 500 and is held at hue 6, with the knob at 300; a drag to -3
        // is held at 0.
        Assert.Equal(Math.Clamp(moveTo, 0, 6), r.picker.Hue, 4);
        Assert.Equal(Math.Clamp(moveTo, 0, 6) / 6 * HueH, r.picker.hueKnob.localPosition.Y, 3);
        // the corner is the result at full saturation and value
        r.Tap(r.Area(1, 1));
        Near(corner, r.picker.resultColor);
        // Pixel (1, 1) is the upper right corner of the 2 x 2 picture. It stores 8 bits per
        // channel, hence a tolerance of one step.
        Near(corner, r.Picture(r.picker.satvalGO).GetPixel(1, 1), 1f / 255);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.7f, -0.4f)] // below the area: held at its bottom edge
    public void Value_0_is_dark_grey_whatever_the_saturation_and_hue(float s, float v)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        r.Tap(r.Bar(2));
        // The press lands in the middle because one below the area would be ignored; only a drag
        // already begun is held at the edge. For v = -0.4 the pointer goes to y = 20.
        r.Frame(r.Area(0.5f, 0.5f), true);
        r.Frame(r.Area(s, v), true);
        r.Frame(r.Area(s, v), false);
        Assert.Equal(0f, r.picker.Value);
        Assert.Equal(s, r.picker.Saturation, 5);
        // Both lower corners are the same dark grey, so at value 0 the mix cannot depend on
        // saturation or hue. 0.05 * 255 = 12.75 rounds to 13, or 0D.
        Near(new Color(0.05f, 0.05f, 0.05f, 1), r.picker.resultColor);
        Assert.Equal("0D0D0DFF", r.hex);
    }

    [Fact]
    public void The_result_is_the_bilinear_blend_of_the_four_corners()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        r.Tap(r.Bar(0.5f));
        r.Tap(r.Area(0.25f, 0.75f));
        var corner = new Color(1, 0.46078432f, 0.007843138f, 1);
        var grey = new Color(0.05f, 0.05f, 0.05f, 1);
        var light = new Color(0.95f, 0.95f, 0.95f, 1);
        // Weights in the order lower left, lower right, upper left, upper right: 0.1875, 0.0625,
        // 0.5625 and 0.1875. They add up to 1, so alpha stays 1, and red comes to 0.0125 +
        // 0.534375 + 0.1875 = 0.734375.
        var want = grey * (0.75f * 0.25f) + grey * (0.25f * 0.25f) + light * (0.75f * 0.75f) + corner * (0.25f * 0.75f);
        Near(want, r.picker.resultColor);
        Assert.Equal(new Vector3(0.25f * AreaSize, 0.75f * AreaSize, 0), r.picker.satvalKnob.localPosition);
        Assert.Equal(1f, r.picker.resultColor.a);
    }

    [Fact]
    public void A_drag_that_starts_in_the_area_and_moves_over_the_hue_bar_changes_only_saturation_and_value()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        r.Tap(r.Bar(2));
        float hueKnobY = r.picker.hueKnob.localPosition.Y;
        r.Frame(r.Area(0.5f, 0.5f), true);
        r.Frame(r.Area(0.5f, 0.5f), true);
        // Bar(5) is screen point (370, 350), while the area ends at 300 in both directions. The
        // drag still belongs to the area, so the hue stays 2.
        r.Frame(r.Bar(5), true);
        Assert.Equal(2f, r.picker.Hue, 5);
        Assert.Equal(hueKnobY, r.picker.hueKnob.localPosition.Y);
        // the bar point lies to the right of the area and above it: held at the upper right corner
        Assert.Equal(1f, r.picker.Saturation, 5);
        Assert.Equal(1f, r.picker.Value, 5);
        Near(new Color(0, 1, 0, 1), r.Picture(r.picker.satvalGO).GetPixel(1, 1), 1f / 255);
    }

    [Fact]
    public void A_press_outside_both_elements_is_ignored_and_the_press_frame_changes_nothing()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        var before = r.picker.resultColor;
        r.Frame(new Vector2(600, 600), true);
        // The button was pressed outside, so sliding onto the area while holding it starts no
        // drag. The release that follows is needed before the next press can count as a new one.
        r.Frame(r.Area(1, 0), true);
        r.Frame(r.Area(1, 0), false);
        Assert.Equal(before, r.picker.resultColor);
        Assert.Empty(r.reports);

        // Area(1, 0) is (300, 100), the lower right corner itself, so this press also relies on
        // the edges being part of the area.
        r.Frame(r.Area(1, 0), true); // the press frame: state change only
        Assert.Equal(before, r.picker.resultColor);
        r.Frame(r.Area(1, 0), true);
        Assert.NotEqual(before, r.picker.resultColor);
    }

    [Fact]
    public void Holding_still_reports_nothing_and_each_changed_frame_reports_once()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        r.Frame(r.Area(0.5f, 0.5f), true);
        Assert.Empty(r.reports);
        for (int i = 0; i < 4; i++) r.Frame(r.Area(0.5f, 0.5f), true);
        // Four held frames at one point give one report: the first moves the colour from its start
        // value, the other three change nothing.
        Assert.Single(r.reports);
        r.Frame(r.Area(0.6f, 0.5f), true);
        r.Frame(r.Area(0.7f, 0.5f), true);
        r.Frame(r.Area(0.7f, 0.5f), true);
        r.Frame(r.Area(0.7f, 0.5f), false);
        // The moves to 0.6 and 0.7 add one report each; the repeated 0.7 and the release add none.
        Assert.Equal(3, r.reports.Count);
        Assert.Equal(r.picker.resultColor, r.reports[^1]);
        Assert.Equal(r.picker.resultColor, r.picker.Color);
        // after the release the picker is idle again: moving the pointer changes nothing
        r.Frame(r.Area(0.1f, 0.1f), false);
        Assert.Equal(3, r.reports.Count);

        // a hue drag reports once per changed frame too
        r.Frame(r.Bar(1), true);
        r.Frame(r.Bar(1), true);
        r.Frame(r.Bar(1), true);
        r.Frame(r.Bar(2), true);
        // The press frame is silent, hue 1 reports, the repeat does not, and hue 2 reports: 3 + 2
        // = 5.
        Assert.Equal(5, r.reports.Count);
    }

    [Fact]
    public void The_pictures_are_a_1_by_7_hue_ramp_and_a_2_by_2_corner_picture_drawn_bilinear()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        var hue = r.Picture(r.picker.hueGO);
        Assert.Equal((1, 7), (hue.width, hue.height));
        Assert.Equal(FilterMode.Bilinear, hue.filterMode);
        // Row y holds the stop for hue y, from the bottom up. Red stands in rows 0 and 6, which
        // closes the colour circle.
        var rows = Enumerable.Range(0, 7).Select(y => (Color32)hue.GetPixel(0, y)).ToArray();
        Assert.Equal(new[]
        {
            new Color32(255, 0, 0, 255), new Color32(255, 235, 4, 255), new Color32(0, 255, 0, 255), new Color32(0, 255, 255, 255),
            new Color32(0, 0, 255, 255), new Color32(255, 0, 255, 255), new Color32(255, 0, 0, 255),
        }, rows);
        var hueSprite = r.picker.hueGO.gameObject.GetComponent<Image>()!.sprite!;
        // The sprite runs from the centre of the lowest texel to the centre of the highest. Hue h
        // then falls at texture height 0.5 + h, and bilinear filtering gives an even ramp; with
        // the full 7 texels, half a texel of flat red would show at both ends.
        Assert.Equal(new RectF(0, 0.5f, 1, 6), hueSprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), hueSprite.pivot);

        var area = r.Picture(r.picker.satvalGO);
        Assert.Equal((2, 2), (area.width, area.height));
        Assert.Equal(FilterMode.Bilinear, area.filterMode);
        Assert.Equal(new Color32(13, 13, 13, 255), (Color32)area.GetPixel(0, 0));
        Assert.Equal(new Color32(13, 13, 13, 255), (Color32)area.GetPixel(1, 0));
        Assert.Equal(new Color32(242, 242, 242, 255), (Color32)area.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)area.GetPixel(1, 1));
        // Again from texel centre to texel centre, so the drawn blend spans the whole area and
        // matches the colour computed for the knob.
        Assert.Equal(new RectF(0.5f, 0.5f, 1, 1), r.picker.satvalGO.gameObject.GetComponent<Image>()!.sprite!.rect);

        // a hue change rewrites the corner of the same picture
        r.Tap(r.Bar(4));
        Assert.Same(area, r.Picture(r.picker.satvalGO));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)area.GetPixel(1, 1));
        Assert.Equal(new Color32(242, 242, 242, 255), (Color32)area.GetPixel(0, 1));
    }

    /// <summary>
    /// (1, 0, 0.5) is halfway from magenta at 5 to red at 6, so its hue is 5.5. Mid grey survives
    /// unchanged because 0.05 * 0.5 + 0.95 * 0.5 = 0.5.
    /// </summary>
    public static TheoryData<Color, float, float, float, Color> SetColours => new()
    {
        // input, then Hue, Saturation, Value and the colour the picker shows for them
        { new Color(0, 0, 1, 1), 4f, 1f, 1f, new Color(0, 0, 1, 1) },
        { new Color(1, 0, 0.5f, 1), 5.5f, 1f, 1f, new Color(1, 0, 0.5f, 1) },
        { new Color(0.5f, 0.5f, 0.5f, 1), 0f, 0f, 0.5f, new Color(0.5f, 0.5f, 0.5f, 1) },
        // pure yellow is not a stop: it shows the stop's own yellow
        { new Color(1, 1, 0, 1), 1f, 1f, 1f, new Color(1, 0.92156863f, 0.015686275f, 1) },
        // black shows the dark grey
        { new Color(0, 0, 0, 1), 0f, 0f, 0f, new Color(0.05f, 0.05f, 0.05f, 1) },
    };

    [Theory]
    [MemberData(nameof(SetColours))]
    public void Setting_the_colour_places_the_knobs_and_shows_the_pickers_own_blend(Color input, float h, float s, float v, Color shown)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var r = Build(rt);
        // set in the middle of an area drag
        r.Frame(r.Area(0.9f, 0.1f), true);
        r.Frame(r.Area(0.8f, 0.2f), true);
        // The drag above has already reported, so the list is emptied to count only what the
        // setter sends.
        r.reports.Clear();
        var oldArea = r.Picture(r.picker.satvalGO);
        r.picker.Color = input;
        Assert.Equal(h, r.picker.Hue, 5);
        Assert.Equal(s, r.picker.Saturation, 5);
        Assert.Equal(v, r.picker.Value, 5);
        Near(shown, r.picker.resultColor);
        Assert.Equal(new Vector3(s * AreaSize, v * AreaSize, 0), r.picker.satvalKnob.localPosition);
        Assert.Equal(h / 6 * HueH, r.picker.hueKnob.localPosition.Y, 3);
        // Setting the colour calls the callback once, with the picker's own blend and not the
        // input: yellow comes back as the stop's yellow.
        Assert.Equal(new[] { shown }, r.reports.ToArray(), new ColorComparer());
        // a new picture replaces the old one
        Assert.NotSame(oldArea, r.Picture(r.picker.satvalGO));
        // the picker is idle again: the held button no longer drags
        r.Frame(r.Area(0.2f, 0.7f), true);
        Near(shown, r.picker.resultColor);
        Assert.Single(r.reports);
        // the replaced picture is released by the end of the frame
        Assert.False(EngineObject.Exists(oldArea));
    }

    /// <summary>
    /// Lets Assert.Equal compare colour lists with a tolerance. The constant hash keeps the rule
    /// that equal items have equal hashes, which a hash of the channels would break for nearly
    /// equal colours.
    /// </summary>
    sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 1e-5f && MathF.Abs(a.g - b.g) < 1e-5f && MathF.Abs(a.b - b.b) < 1e-5f && MathF.Abs(a.a - b.a) < 1e-5f;
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void On_the_device_the_colour_under_the_knob_is_the_result()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            // the shared device's window size, so that the drawn frame is not clipped
            rt.Display.SetSize(800, 480);
            var r = Build(rt);
            r.Tap(r.Bar(0.5f));
            r.Tap(r.Area(0.3f, 0.6f));
            int w = rt.Display.width, h = rt.Display.height;
            var target = new RenderTexture(w, h, 0);
            TargetDrawing.Clear(target, Color.black);
            TargetDrawing.DrawOverlays(target, new[] { r.canvas });
            // ReadPixels takes its pixels from the active render texture, so the target must be
            // active before the read, and is released from that role before it is destroyed.
            RenderTexture.active = target;
            var shot = new Texture2D(w, h);
            shot.ReadPixels(new RectF(0, 0, w, h), 0, 0);
            RenderTexture.active = null;
            EngineObject.DestroyImmediate(target);
            // Canvas points serve directly as pixel positions, with fractions cut off; this works
            // because the canvas has the size of the target.
            Color At(Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

            // the area drawn from its 2 x 2 picture, at the knob
            Near(r.picker.resultColor, At(r.Area(0.3f, 0.6f)), 3 / 255f);
            // corners of the area
            Near(new Color(0.05f, 0.05f, 0.05f, 1), At(r.Area(0.01f, 0.01f)), 4 / 255f);
            // One percent inside the corner the other corners already mix in: red is about 0.99
            // and not 1, within the 4 / 255 (about 0.016) allowed.
            Near(new Color(1, 0.46078432f, 0.007843138f, 1), At(r.Area(0.99f, 0.99f)), 4 / 255f);
            // the hue bar (beside its knob's picture): a smooth ramp, halfway between the red and yellow stops
            Vector2 Bar(float hue) => r.Bar(hue) - new Vector2(15, 0);
            // The shift of 15 puts the sample at x = 355, still on the bar (350 to 390). It
            // matters here because the knob itself stands at hue 0.5.
            Near(new Color(1, 0.46078432f, 0.007843138f, 1), At(Bar(0.5f)), 4 / 255f);
            Near(new Color(0, 1, 1, 1), At(Bar(3)), 4 / 255f);
            Near(new Color(1, 0, 0, 1), At(Bar(0.01f)), 4 / 255f);
            // Just below the top of the bar the colour must still be nearly red: at hue 5.99 blue
            // is only about 0.01.
            Near(new Color(1, 0, 0, 1), At(Bar(5.99f)), 4 / 255f);
        });
    }
}
