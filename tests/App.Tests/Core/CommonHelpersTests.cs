/*
 * Exercises the shared helpers in ext and the touch read of Input2 against small scenes built in
 * code. Texture tests draw inside CaptureGpu.Scene, which hands them a runtime whose log shows
 * whether a copy was really made. The other tests create a Runtime of their own and dispose it at
 * the end. Bounds tests compare exact boxes, and click tests compare the effect of a click on live
 * and dead controls.
 */
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Core;

/// <summary>Texture copies on the real device, model bounds, simulated clicks, component lookup and the safe touch read.</summary>
public class CommonHelpersTests
{
    /// <summary>
    /// Fills a texture with two flat halves, so that a copy which is cropped, turned or mirrored
    /// shows the wrong colour at a sample point. With splitAcross the first colour takes the
    /// columns below w / 2, otherwise the rows below h / 2.
    /// </summary>
    static Texture2D TwoColour(int w, int h, Color first, Color second, bool splitAcross)
    {
        var t = new Texture2D(w, h) { name = "src" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, (splitAcross ? x < w / 2 : y < h / 2) ? first : second);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The arguments are source size, box size, expected size and split direction. The smaller of
    /// the two ratios decides: 200x100 in a 64x64 box has 0.32 and 0.64, so 0.32 applies and the
    /// copy is 64x32.
    /// </summary>
    [Theory]
    // wide source: left half red, right half blue
    [InlineData(200, 100, 64, 64, 64, 32, true)]
    // tall source: lower half red, upper half blue
    [InlineData(100, 200, 64, 64, 32, 64, false)]
    // same aspect, smaller
    [InlineData(128, 64, 32, 16, 32, 16, true)]
    public void ResizeTexture_keeps_the_aspect_inside_the_box_and_the_picture(int sw, int sh, int w, int h, int ew, int eh, bool across)
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            var src = TwoColour(sw, sh, Color.red, Color.blue, across);
            var copy = ext.ResizeTexture(src, w, h)!;

            Assert.Equal((ew, eh), (copy.width, copy.height));
            Assert.Equal("Clone of src", copy.name);
            Assert.Equal(TextureFormat.ARGB32, copy.format);
            Assert.NotSame(src, copy);
            // Sample well inside each half (the blit filters across the seam only).
            var (a, b) = across ? ((ew / 4, eh / 2), (ew * 3 / 4, eh / 2)) : ((ew / 2, eh / 4), (ew / 2, eh * 3 / 4));
            // For a 64x32 copy the points are (16, 16) and (48, 16), each 16 pixels from the seam
            // at x = 32, so exact colours can be expected.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)copy.GetPixel(a.Item1, a.Item2));
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)copy.GetPixel(b.Item1, b.Item2));
            // The copy must not leave its render target active, or later drawing and pixel reads
            // would go to the wrong surface.
            Assert.Null(RenderTexture.active);
            Assert.Contains(rt.Log.Entries, e => e.text == "resizing: src");
            EngineObject.DestroyImmediate(copy);
            EngineObject.DestroyImmediate(src);
        });
    }

    /// <summary>
    /// Scaling 1000x2 into 64x64 uses the factor 0.064, which leaves a height of 0.128. The helper
    /// must raise that to 1, since a texture cannot have a side of zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 2, 64, 1)]
    [InlineData(2, 1000, 1, 64)]
    public void ResizeTexture_of_a_very_thin_texture_keeps_at_least_one_pixel(int sw, int sh, int ew, int eh)
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            var src = TwoColour(sw, sh, Color.green, Color.green, true);
            var copy = ext.ResizeTexture(src, 64, 64)!;
            Assert.Equal((ew, eh), (copy.width, copy.height));
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)copy.GetPixel(0, 0));
            EngineObject.DestroyImmediate(copy);
        });
    }

    [Fact]
    public void ResizeTexture_of_none_or_a_destroyed_texture_is_none()
    {
        // No drawing surface is needed here, because both calls return before anything is drawn.
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        Assert.Null(ext.ResizeTexture(null, 64, 64));
        // The reference itself is not null after the destroy call, so this case tests the check
        // for a dead object and not just the one for null.
        var gone = new Texture2D(4, 4);
        EngineObject.DestroyImmediate(gone);
        Assert.Null(ext.ResizeTexture(gone, 64, 64));
        // A resize writes this log entry, so its absence shows that neither call started one.
        Assert.DoesNotContain(rt.Log.Entries, e => e.text.StartsWith("resizing: ", StringComparison.Ordinal));
    }

    [Fact]
    public void CloneTexture_returns_a_readable_texture_itself_and_copies_a_render_target_at_its_size()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            var readable = new Texture2D(8, 8);
            // A readable texture comes back as the same object. A caller that changes or destroys
            // the result therefore changes or destroys its own source, unlike with the copy of a
            // render target below.
            Assert.Same(readable, ext.CloneTexture(readable));
            Assert.DoesNotContain(rt.Log.Entries, e => e.text.StartsWith("resizing: ", StringComparison.Ordinal));

            var target = new RenderTexture(48, 20, 0) { name = "target" };
            target.Create();
            Graphics.Blit(TwoColour(48, 20, Color.white, Color.white, true), target);
            // With no active target left from the setup, the clone has to find the pixels through
            // its argument.
            RenderTexture.active = null;
            var copy = ext.CloneTexture(target)!;
            // The size 48x20 is neither square nor a power of two, so a copy rounded to such a
            // size would be noticed.
            Assert.Equal((48, 20), (copy.width, copy.height));
            Assert.Equal("Clone of target", copy.name);
            Assert.Equal(new Color32(255, 255, 255, 255), (Color32)copy.GetPixel(24, 10));
            EngineObject.DestroyImmediate(copy);
            EngineObject.DestroyImmediate(target);
        });
    }

    // ---- bounds ----

    /// <summary>A renderer with a mesh around <paramref name="centre"/>, or (null centre) one without a mesh at the origin: all-zero bounds.</summary>
    static Renderer Part(string name, Vector3? centre, bool enabled = true)
    {
        var go = new GameObject(name);
        // The box has sides of 2, so it reaches 1 to each side of the centre. Without a centre no
        // MeshFilter is added, which gives the renderer its all-zero bounds.
        if (centre is { } c) go.AddComponent<MeshFilter>().sharedMesh = UnitCube.Box(c, new Vector3(2));
        var r = go.AddComponent<MeshRenderer>();
        r.enabled = enabled;
        return r;
    }

    /// <summary>
    /// Each row holds a layout, the expected centre and the expected size. In AB, A spans 4 to 6 on
    /// each axis and B spans -6 to -4 in x and -1 to 1 in y and z. Together they run from -6 to 6
    /// in x and from -1 to 6 in y and z, which gives centre (0, 2.5, 2.5) and size (12, 7, 7).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BoundsCases => new()
    {
        // layout of the renderers: Z = all-zero bounds, A = box at (5, 5, 5), B = box at (-5, 0, 0), a = A disabled
        { "", Vector3.Zero, Vector3.Zero },
        { "a", Vector3.Zero, Vector3.Zero },
        { "A", new Vector3(5, 5, 5), new Vector3(2, 2, 2) },
        // the zero box in front is replaced, not merged with the origin
        { "ZA", new Vector3(5, 5, 5), new Vector3(2, 2, 2) },
        { "ZZaA", new Vector3(5, 5, 5), new Vector3(2, 2, 2) },
        // a disabled renderer far away is skipped
        { "aB", new Vector3(-5, 0, 0), new Vector3(2, 2, 2) },
        { "AB", new Vector3(0, 2.5f, 2.5f), new Vector3(12, 7, 7) },
        // once the box holds something, a later zero box does reach the origin
        { "AZ", new Vector3(3, 3, 3), new Vector3(6, 6, 6) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void GetBounds_of_renderers(string layout, Vector3 centre, Vector3 size)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        // The array keeps the order of the letters, which matters because a zero box counts
        // differently in front than at the end. The disabled part sits at (50, 50, 50), so
        // including it by mistake would change the result plainly.
        var rs = layout.Select(ch => ch switch
        {
            'Z' => Part("zero", null),
            'A' => Part("A", new Vector3(5, 5, 5)),
            'a' => Part("a", new Vector3(50, 50, 50), enabled: false),
            'B' => Part("B", new Vector3(-5, 0, 0)),
            _ => throw new ArgumentException(layout),
        }).ToArray();
        var box = ext.GetBounds(rs);
        Assert.Equal(centre, box.center);
        Assert.Equal(size, box.size);
    }

    [Fact]
    public void GetBounds_of_colliders_skips_disabled_ones()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        BoxCollider Box(Vector3 at, bool enabled)
        {
            var go = new GameObject("box");
            go.transform.position = at;
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(2, 2, 2);
            c.enabled = enabled;
            return c;
        }
        // The disabled collider comes first, so the helper may not simply start from the first
        // element.
        var off = Box(new Vector3(40, 0, 0), false);
        var on = Box(new Vector3(0, 3, 0), true);
        var box = ext.GetBounds(new Collider[] { off, on });
        Assert.Equal(new Vector3(0, 3, 0), box.center);
        Assert.Equal(new Vector3(2, 2, 2), box.size);
        // When all colliders are disabled the result is the default box, the same as for an empty
        // renderer list.
        Assert.Equal(new Bounds(), ext.GetBounds(new Collider[] { off }));
    }

    // ---- clicks, components, touches ----

    [Theory]
    [InlineData("live", 1)]
    [InlineData("inactive", 0)]
    [InlineData("disabled", 0)]
    [InlineData("not interactable", 0)]
    public void Click_taps_a_live_button_and_nothing_else(string state, int clicks)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var canvas = UIFactory.Canvas("UI");
        int n = 0;
        var button = UIFactory.Button(canvas.transform, "OK", "OK", () => n++);
        // The state is changed after the handler is attached, so a count of 0 can only come from
        // the state. The "live" row matches no case and leaves the button as it was built.
        switch (state)
        {
            case "inactive": button.gameObject.SetActive(false); break;
            case "disabled": button.enabled = false; break;
            case "not interactable": button.interactable = false; break;
        }
        ext.Click(button);
        Assert.Equal(clicks, n);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Click_flips_a_live_toggle_only(bool active, bool flipped)
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var canvas = UIFactory.Canvas("UI");
        var toggle = UIFactory.Toggle(canvas.transform, "T", "T");
        toggle.gameObject.SetActive(active);
        ext.Click(toggle);
        // The toggle starts off, so isOn after the click tells directly whether it was flipped.
        Assert.Equal(flipped, toggle.isOn);
    }

    [Fact]
    public void Component_returns_the_existing_live_component_or_adds_one()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var go = new GameObject("part");
        var first = ext.Component<BoxCollider>(go);
        Assert.Same(first, go.GetComponent<BoxCollider>());
        Assert.Same(first, ext.Component<BoxCollider>(go));
        // Once destroyed, the old component must not be returned again. The helper adds a new one,
        // and the last assertion shows that the object then lists one collider, not two.
        EngineObject.DestroyImmediate(first);
        var second = ext.Component<BoxCollider>(go);
        Assert.NotSame(first, second);
        Assert.True(EngineObject.Exists(second));
        Assert.Single(go.GetComponents<BoxCollider>());
    }

    [Fact]
    public void GetTouch_beyond_the_count_is_an_all_zero_touch()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var finger = new Touch { fingerId = 3, position = new Vector2(10, 20), deltaPosition = new Vector2(1, 2), phase = TouchPhase.Moved };
        // Touches come from the input frame passed to Step, so they can be read only after the
        // step.
        rt.Step(1 / 60f, new InputFrame { touches = { finger } });
        Assert.Equal(finger, Input2.GetTouch(0));
        // Index 1 is just past the single touch and 7 is far past it; both give a default value
        // instead of an exception.
        Assert.Equal(default, Input2.GetTouch(1));
        Assert.Equal(default, Input2.GetTouch(7));
        // A frame without touches replaces the former one, so index 0 is now out of range as well.
        rt.Step(1 / 60f, new InputFrame());
        Assert.Equal(default, Input2.GetTouch(0));
    }
}
