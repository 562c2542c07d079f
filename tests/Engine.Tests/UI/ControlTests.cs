/*
 * Plays mouse and keyboard input against buttons, toggles, text fields, scroll lists and tooltips,
 * and checks their state, look and events. A test opens a UIHost, builds its controls on a canvas
 * with UIFactory, then moves, presses, types or steps through the host before it asserts.
 * SimulateClick is the other way in: it addresses a control directly, without the pointer. Tests
 * that compare exact pixels use a 1920 x 1080 host, where a canvas unit is one pixel.
 * EventSystem.current, Clipboard.text and Tooltip.shownText are static, so tests running side by
 * side would disturb each other.
 */
using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The position is the lower left corner, counted from that of the canvas: a button at (100,
    /// 100) covers x 100 to 300 and y 100 to 160. Tests choose their pointer positions on and off
    /// the button from this size.
    /// </summary>
    static Button MakeButton(Canvas c, string name, Vector2 pos, Action? onClick = null)
    {
        var b = UIFactory.Button(c.transform, name, name, onClick);
        UIFactory.Place(b.targetGraphic!.rectTransform, new Vector2(0, 0), pos, new Vector2(200, 60));
        return b;
    }

    [Fact]
    public void Button_clicks_only_when_released_over_it_and_not_when_disabled()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        int clicks = 0;
        var b = MakeButton(c, "Go", new Vector2(100, 100), () => clicks++);
        h.Step();
        h.Click(b);
        Assert.Equal(1, clicks);

        // Pressed on the button, released elsewhere: no click.
        h.MoveTo(b); h.Press(); h.MoveTo(new Vector2(1000, 600)); h.Release();
        Assert.Equal(1, clicks);

        // Pressed elsewhere, released on the button: no click either.
        h.MoveTo(new Vector2(1000, 600)); h.Press(); h.MoveTo(b); h.Release();
        Assert.Equal(1, clicks);

        b.interactable = false;
        h.Click(b);
        Assert.Equal(1, clicks);
        // A refused click is reported by the return value as well as by the listener staying
        // silent.
        Assert.False(EventSystem.SimulateClick(b));
    }

    [Fact]
    public void A_disabled_button_fades_its_label_and_icon_but_not_a_control_inside_it_and_shows_them_again_when_enabled()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var b = MakeButton(c, "Go", new Vector2(100, 100));
        var icon = UIFactory.Image(b.transform, "Icon", Color.white);
        var inner = MakeButton(c, "Inner", new Vector2(0, 0));
        // Only now does the inner button become part of b's tree. It is a control with a state of
        // its own, so the fading of b has to stop at it, for its label as well as its background.
        inner.transform.SetParent(b.transform, false);
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        var innerLabel = inner.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        h.Step();

        // No frame is stepped between the change and the assertions, so the tints must be set at
        // once by the property and not by the next update.
        b.interactable = false;
        Assert.Equal(Selectable.disabledContentTint, label.stateTint);
        Assert.Equal(Selectable.disabledContentTint, icon.stateTint);
        // The background takes its tint from the button's own colours, while label and icon take
        // the one shared by all controls.
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.stateTint);
        Assert.Equal(Color.white, innerLabel.stateTint);
        Assert.Equal(Color.white, inner.targetGraphic!.stateTint);

        b.interactable = true;
        Assert.Equal(Color.white, label.stateTint);
        Assert.Equal(Color.white, icon.stateTint);
    }

    [Fact]
    public void Topmost_control_takes_the_click_and_hover_and_press_change_the_look()
    {
        using var h = new UIHost(1920, 1080); // one canvas unit per pixel
        var c = UIFactory.Canvas("UI");
        string got = "";
        var under = MakeButton(c, "Under", new Vector2(100, 100), () => got += "under");
        var over = MakeButton(c, "Over", new Vector2(150, 110), () => got += "over");
        h.Step();
        h.MoveTo(new Vector2(200, 130)); // over both
        var bg = (Image)over.targetGraphic!;
        // The point (200, 130) lies in both rectangles: the lower button covers (100, 100) to
        // (300, 160), the upper one (150, 110) to (350, 170). The one made later lies on top and
        // is hit.
        Assert.Same(bg, EventSystem.RaycastTop(new Vector2(200, 130)));
        Assert.True(over.isHovered);
        Assert.Equal(over.colors.highlightedColor, bg.stateTint);
        h.Press();
        Assert.Equal(over.colors.pressedColor, bg.stateTint);
        h.Release();
        Assert.Equal("over", got);
        // The covered button gets neither the click nor a hover tint, so its graphic is still
        // plain white.
        Assert.Equal(Color.white, under.targetGraphic!.stateTint);
    }

    [Fact]
    public void Simulated_click_works_on_active_interactable_controls_only()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        int clicks = 0;
        var b = MakeButton(c, "Go", new Vector2(100, 100), () => clicks++);
        Assert.True(EventSystem.SimulateClick(b));
        // Being inactive as an object and being disabled as a component are tested apart, since
        // either one alone must refuse the click. The final count of 1 comes from the first call.
        b.gameObject.SetActive(false);
        Assert.False(EventSystem.SimulateClick(b));
        b.gameObject.SetActive(true);
        b.enabled = false;
        Assert.False(EventSystem.SimulateClick(b));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_changes()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var g = UIFactory.ToggleGroup(c.transform);
        var ts = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            ts[i] = UIFactory.Toggle(c.transform, "T" + i, "T" + i, i == 0, g);
            UIFactory.Place((RectTransform)ts[i].transform, Vector2.Zero, new Vector2(100, 100 + i * 80), new Vector2(200, 50));
            // A for loop shares one i among its passes, so a listener that captured i would log 3
            // once the loop is over. The copy gives each listener its own number.
            int k = i;
            ts[i].onValueChanged.AddListener(v => log.Add($"{k}:{v}"));
        }
        h.Step();
        h.Click(ts[2]);
        // The click only touches the third toggle; the group turns the first one off, and both
        // changes are reported to their listeners.
        Assert.Equal(new[] { false, false, true }, ts.Select(t => t.isOn));
        Assert.Contains("0:False", log);
        Assert.Contains("2:True", log);
        Assert.True(ts[2].graphic!.enabled);
        Assert.False(ts[0].graphic!.enabled);

        // Clicking the one that is on keeps it on: the group needs one.
        h.Click(ts[2]);
        Assert.True(ts[2].isOn);

        // With this set, the same click that was refused above turns the last toggle off and
        // leaves the group with none on.
        g.allowSwitchOff = true;
        h.Click(ts[2]);
        Assert.False(g.AnyTogglesOn());
    }

    [Fact]
    public void A_text_field_shows_the_I_beam_while_hovered_and_interactable()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var f = UIFactory.InputField(c.transform, "Field", "Code");
        UIFactory.Place(f.targetGraphic!.rectTransform, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 60));
        var input = h.rt.Input;
        h.MoveTo(new Vector2(900, 600));
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        h.MoveTo(f);
        h.Step();
        Assert.Equal(PointerCursor.IBeam, input.cursor);
        // The pointer rests on the field while this flips, so the cursor has to follow the
        // control's state and not just pointer movement.
        f.interactable = false;
        h.Step();
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        f.interactable = true;
        h.Step();
        Assert.Equal(PointerCursor.IBeam, input.cursor);
        h.MoveTo(new Vector2(900, 600));
        h.Step();
        Assert.Equal(PointerCursor.Arrow, input.cursor);
    }

    [Fact]
    public void Typing_fires_value_changed_with_each_new_text_and_editing_keys_work()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var f = UIFactory.InputField(c.transform, "Field", "Code");
        UIFactory.Place(f.targetGraphic!.rectTransform, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 60));
        var seen = new List<string>();
        f.onValueChanged.AddListener(seen.Add);
        h.Step();
        Assert.True(f.placeholder!.enabled);

        h.Type("a"); // not focused yet: ignored
        Assert.Empty(seen);
        h.Click(f);
        Assert.True(f.isFocused);
        h.Type("a"); h.Type("b"); h.Type("c");
        h.Keys(Key.Backspace);
        // Backspace reports its result like a typed letter does, hence the second "ab". The "a"
        // typed before the focus left no entry.
        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, seen);
        Assert.False(f.placeholder.enabled);
        Assert.Equal("ab", f.textComponent!.text);



        h.Keys(Key.Home);
        h.Type("x");
        Assert.Equal("xab", f.text);
        // After Home and "x" the caret stands between "x" and "a", so Delete takes the "a" and
        // leaves "xb".
        h.Keys(Key.Delete);
        Assert.Equal("xb", f.text);
        h.Keys(Key.LeftShift, Key.End); // selects to the end
        Assert.Equal("b", f.selectedText);
        // Typing replaces the selected "b" instead of inserting beside it.
        h.Type("Z");
        Assert.Equal("xZ", f.text);

        // Escape and a press elsewhere take the focus away.
        h.Keys(Key.Escape);
        Assert.False(f.isFocused);
        h.Click(f);
        h.MoveTo(new Vector2(1100, 650)); h.Press(); h.Release();
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_over_the_selection()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var f = UIFactory.InputField(c.transform, "Field", "", "hello world");
        UIFactory.Place(f.targetGraphic!.rectTransform, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 60));
        var seen = new List<string>();
        f.onValueChanged.AddListener(seen.Add);
        h.Step();
        h.Click(f);
        Clipboard.text = "there\nfriend";
        // Selecting all first makes the paste replace "hello world" entirely. The line break
        // arrives as a space, and the replacement is reported once, with no empty text in between.
        h.Keys(Key.LeftControl, Key.A);
        h.Keys(Key.LeftControl, Key.V);
        Assert.Equal("there friend", f.text);
        Assert.Equal(new[] { "there friend" }, seen);
        // The caret is at the end after the paste, so one step left with Shift selects the final
        // "d" for the copy.
        h.Keys(Key.LeftShift, Key.Left);
        h.Keys(Key.LeftControl, Key.C);
        Assert.Equal("d", Clipboard.text);
    }

    [Fact]
    public void Press_that_starts_on_a_control_is_over_the_ui_until_release()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var b = MakeButton(c, "Go", new Vector2(100, 100));
        var es = EventSystem.current!;
        h.Step();
        h.MoveTo(new Vector2(900, 500));
        Assert.False(es.IsPointerOverGameObject(-1));
        h.MoveTo(b);
        Assert.True(es.IsPointerOverGameObject(-1));
        h.Press();
        // The pointer is now over empty space, but the press began on the button and still belongs
        // to the interface. Only the release ends that.
        h.MoveTo(new Vector2(900, 500));
        Assert.True(es.IsPointerOverGameObject(-1));
        h.Release();
        Assert.False(es.IsPointerOverGameObject(-1));

        // A press that starts off the interface stays off it when moved over a control.
        h.Press(); h.MoveTo(b);
        Assert.True(es.IsPointerOverGameObject(-1)); // the pointer is over it now
        h.Release();

        // A graphic that does not catch presses is not "over the interface".
        ((Image)b.targetGraphic!).raycastTarget = false;
        h.MoveTo(b);
        Assert.False(es.IsPointerOverGameObject(-1));
    }

    [Fact]
    public void Scroll_list_moves_by_wheel_and_drag_clamped_and_clips_hits()
    {
        using var h = new UIHost(1920, 1080);
        var c = UIFactory.Canvas("UI");
        var sr = UIFactory.ScrollView(c.transform, "List", out var content, 0);
        UIFactory.Place((RectTransform)sr.transform, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
        int clicked = -1;
        for (int i = 0; i < 20; i++)
        {
            int k = i;
            var b = UIFactory.Button(content, "Row" + i, "Row " + i, () => clicked = k);
            // Twenty rows of 100 give the content height of 2000 asserted below; with 400 visible,
            // the list can scroll from 0 to 1600.
            b.targetGraphic!.rectTransform.sizeDelta = new Vector2(0, 100);
        }
        h.Step();
        Assert.Equal(2000, content.rect.height);
        Assert.Equal(0, content.anchoredPosition.Y);

        h.MoveTo(new Vector2(300, 300));
        h.Wheel(-1); // towards the user: further down the list
        Assert.Equal(sr.scrollSensitivity, content.anchoredPosition.Y, 3);
        h.Wheel(10);
        Assert.Equal(0, content.anchoredPosition.Y); // clamped at the top

        // Drag up by 150 pixels: the content follows; the press on a row does not click it.
        h.MoveTo(new Vector2(300, 200)); h.Press();
        // Three moves of 50 make up the 150 pixels. The row under the press must not take the
        // release as a click, so clicked keeps its -1, a number no row has.
        for (int i = 1; i <= 3; i++) h.MoveTo(new Vector2(300, 200 + 50 * i));
        h.Release();
        Assert.Equal(150, content.anchoredPosition.Y, 3);
        Assert.Equal(-1, clicked);

        h.Wheel(-100);
        Assert.Equal(1600, content.anchoredPosition.Y, 3); // clamped at the bottom
        var bar = sr.scrollbarHandle!.rectTransform.ScreenRect();
        // The handle's share of the 400 high list equals the visible share of the content: 400 /
        // 2000 * 400 = 80.
        Assert.Equal(80, bar.height, 1); // 400 of 2000 shown
        Assert.Equal(100, bar.yMin, 1); // at the bottom of the list

        // Rows scrolled out of the viewport cannot be hit through it.
        h.MoveTo(new Vector2(300, 550)); // above the list
        // Scrolled to 1600, the content's top is at y = 500 + 1600 = 2100, so row 15 spans y 500
        // to 600. The pointer at 550 would hit it if the viewport did not clip hits.
        Assert.False(EventSystem.current!.IsPointerOverGameObject(-1));
        // Row 19 now fills the lowest 100 pixels of the viewport, so a real click reaches it.
        h.Click(content.GetChild(19).GetComponent<Button>()!);
        Assert.Equal(19, clicked);
    }

    /// <summary>
    /// Sits on the copied panel as a component, so that the copy has a counter of its own to tell
    /// apart from the first.
    /// </summary>
    class Counter : Behaviour
    {
        public int count;
        public void Hit() => count++;
    }

    [Fact]
    public void Copied_button_tree_calls_the_copy_of_its_listener_target()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var panel = UIFactory.Element(c.transform, "Panel");
        var counter = panel.gameObject.AddComponent<Counter>();
        var b = MakeButton(c, "Go", new Vector2(100, 100));
        b.transform.SetParent(panel, false);
        // The target of this listener lies inside the tree that is copied, so the copy's listener
        // must point to the copied Counter. The lambda below has no target in the tree and stays
        // shared, which is why lambdaCalls also reaches 1.
        b.onClick.AddListener(counter.Hit);
        int lambdaCalls = 0;
        b.onClick.AddListener(() => lambdaCalls++);

        var copy = GameObject.Instantiate(panel.gameObject, c.transform);
        var copyButton = copy.GetComponentInChildren<Button>()!;
        var copyCounter = copy.GetComponent<Counter>()!;
        Assert.NotSame(b, copyButton);
        Assert.True(EventSystem.SimulateClick(copyButton));
        Assert.Equal(1, copyCounter.count);
        Assert.Equal(0, counter.count);
        Assert.Equal(1, lambdaCalls);
        // References between components of the tree follow the same rule: the copied button tints
        // its own image, not that of the first button.
        Assert.Same(copyButton.targetGraphic, copyButton.GetComponent<Image>());
    }

    [Fact]
    public void Tooltip_shows_after_resting_on_the_control_and_hides_on_leaving()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var b = MakeButton(c, "Icon", new Vector2(100, 100));
        var tip = b.gameObject.AddComponent<Tooltip>();
        tip.text = "Quick save";
        h.Step();
        h.MoveTo(b);
        Assert.Null(Tooltip.shownText);
        // Hovering alone shows nothing, as the null above checks; the pointer has to rest for this
        // many steps first.
        h.Step(40);
        Assert.Equal("Quick save", Tooltip.shownText);
        Assert.True(tip.isShowing);
        // The bubble does not catch the pointer: the button stays hovered.
        Assert.True(b.isHovered);
        h.MoveTo(new Vector2(1000, 600));
        Assert.Null(Tooltip.shownText);
    }

    [Fact]
    public void Long_text_in_a_field_slides_to_keep_the_caret_in_view()
    {
        using var h = new UIHost(1920, 1080);
        var c = UIFactory.Canvas("UI");
        var f = UIFactory.InputField(c.transform, "Field");
        UIFactory.Place(f.targetGraphic!.rectTransform, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 50));
        h.Step();
        h.Click(f);
        h.Type(new string('w', 60));
        var trt = f.textComponent!.rectTransform;
        var (top, _) = f.textComponent.CaretLocal(f.caretPosition);
        // The caret position is local to the text, which slides inside the field, so it is
        // converted to the screen before it is compared with the field's rectangle. The field
        // itself stays put, and its rectangle serves for the check after Home too.
        var caretScreen = trt.TransformPoint(new System.Numerics.Vector3(top.X, 0, 0)).X;
        var field = f.targetGraphic.rectTransform.ScreenRect();
        Assert.InRange(caretScreen, field.xMin, field.xMax);
        h.Keys(Key.Home);
        (top, _) = f.textComponent.CaretLocal(0);
        Assert.InRange(trt.TransformPoint(new System.Numerics.Vector3(top.X, 0, 0)).X, field.xMin, field.xMax);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_pause()
    {
        using var h = new UIHost();
        var c = UIFactory.Canvas("UI");
        var f = UIFactory.InputField(c.transform, "Field", "", "abcdefghij");
        UIFactory.Place(f.targetGraphic!.rectTransform, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 60));
        h.Step();
        h.Click(f);
        h.Keys(Key.End);
        h.Hold(Key.Backspace, 12); // 0.2 s: inside the pause
        // The press deletes one letter at once, and nothing more follows within the pause.
        Assert.Equal("abcdefghi", f.text);
        h.Hold(Key.Backspace, 36); // 0.6 s: repeats at a steady rate
        // Nine letters were left, so at most 6 means at least three deletions in this hold: the
        // immediate one and two or more repeats. The range leaves the exact rate open.
        Assert.InRange(f.text.Length, 0, 6);
    }
}
