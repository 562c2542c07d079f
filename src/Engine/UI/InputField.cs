/*
 * Edits one string, _text, through two indexes into it, caret and anchor, which also mark the ends
 * of the selection. While the field is focused, Update turns the frame's keys and typed text into
 * caret moves or calls to Replace, which goes through SetText to store the text, refresh the label
 * and raise onValueChanged. The label also does the measuring: pointer presses, the caret's place
 * and the selection's edges come from its layout. KeepCaretVisible slides the label and records
 * the distance in scrollX, which OnDeselect undoes.
 */
using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A one-line text field: typed text from the window's text input, a caret, a selection (shift
/// with the arrows, Home and End, or a drag), Backspace and Delete, Ctrl+A/C/X/V, a placeholder
/// while empty, the I-beam pointer while hovered. <see cref="onValueChanged"/> gets the new text on every change.
/// </summary>
public class InputField : Selectable, IDragHandler, ICanvasDrawable
{
    string _text = "";
    [NonCopied] bool focused;
    [NonCopied] float blink;
    /// <summary>
    /// Both lie between characters, from 0 to the text's length. Equal values mean no selection;
    /// the caret may stand on either side of the anchor.
    /// </summary>
    int caret, anchor;
    /// <summary>
    /// How far the label is currently moved to the left of its own position.
    /// </summary>
    [NonCopied] float scrollX;
    [NonCopied] Key repeatKey;
    [NonCopied] float repeatHeld, repeatNext;

    /// <summary>Seconds a held editing key waits before repeating, and between repeats.</summary>
    public const float repeatDelay = 0.45f, repeatInterval = 0.035f;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public UIEvent<string> onValueChanged { get; set; } = new();
    /// <summary>Raised with the text when the field loses the focus or Enter is pressed.</summary>
    public UIEvent<string> onEndEdit { get; set; } = new();
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public Color caretColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);
    public Color selectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);

    public bool isFocused => focused;
    /// <summary>
    /// Setting the caret drops the selection, so to select a range from code set this first and
    /// selectionAnchorPosition after it.
    /// </summary>
    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, _text.Length); } }
    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    public string text
    {
        get => _text;
        // A shorter text could leave the old caret past its end, hence the clamp; a selection is
        // dropped.
        set { SetText(value ?? "", true); caret = anchor = Math.Min(caret, _text.Length); }
    }

    public void SetTextWithoutNotify(string value) { SetText(value ?? "", false); caret = anchor = Math.Min(caret, _text.Length); }

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // An unchanged text raises no event, yet the label and placeholder are still brought in
        // line with it.
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (textComponent != null && Exists(textComponent)) textComponent.text = _text;
        if (placeholder != null && Exists(placeholder)) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Awake() { base.Awake(); Show(); }

    internal void OnSelect() { focused = true; blink = 0; }
    internal void OnDeselect()
    {
        // Without this check a second call would raise onEndEdit again.
        if (!focused) return;
        focused = false;
        anchor = caret;
        if (scrollX != 0 && textComponent != null && Exists(textComponent)) { textComponent.rectTransform.anchoredPosition += new Vector2(scrollX, 0); scrollX = 0; }
        onEndEdit.Invoke(_text);
    }

    public void ActivateInputField() => EventSystem.current?.SetSelectedGameObject(this);
    public void DeactivateInputField() { if (EventSystem.current?.currentSelectedGameObject == this) EventSystem.current.SetSelectedGameObject(null); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.simulated) return;
        caret = IndexAt(e.position);
        // With Shift held the anchor stays, so the press extends the selection up to the pointer.
        if (!Runtime.Current.Input.GetKey(Key.LeftShift) && !Runtime.Current.Input.GetKey(Key.RightShift)) anchor = caret;
    }

    public void OnDrag(PointerEventData e) { if (focused) caret = IndexAt(e.position); }

    int IndexAt(Vector2 screen)
    {
        if (textComponent == null || !Exists(textComponent)) return _text.Length;
        // The label's own transform carries the scroll shift, so the local x needs no correction
        // for scrollX.
        RectTransform.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, null, out var l);
        return textComponent.IndexAtLocalX(l.X);
    }

    /// <summary>
    /// Puts the text in place of the selection, or at the caret when there is none; an empty string
    /// deletes the selection.
    /// </summary>
    void Replace(string insert)
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        string next = _text[..a] + insert + _text[b..];
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            // Room counts the selected characters as already gone: with a limit of 10, 9
            // characters and 2 of them selected, 3 fit, so a paste of 5 keeps its first 3. With no
            // room the text and selection stay as they are.
            int room = characterLimit - (_text.Length - (b - a));
            if (room <= 0 && insert.Length > 0) return;
            insert = insert[..Math.Max(0, Math.Min(insert.Length, room))];
            next = _text[..a] + insert + _text[b..];
        }
        // Set before SetText, so that listeners of onValueChanged already see the caret behind the
        // inserted text.
        caret = anchor = a + insert.Length;
        SetText(next, true);
    }

    protected internal override void Update()
    {
        if (isHovered && IsInteractable()) Runtime.Current.Input.cursor = PointerCursor.IBeam;
        if (!focused || !IsInteractable()) return;
        blink += Runtime.Current.Time.deltaTime;
        var input = Runtime.Current.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        int n = _text.Length;
        void Move(int to) { caret = Math.Clamp(to, 0, _text.Length); if (!shift) anchor = caret; blink = 0; }
        // Unscaled, so key repeat keeps its pace when game time is slowed or stopped.
        float dt = Runtime.Current.Time.unscaledDeltaTime;
        // Editing keys fire when pressed and, held, again after a delay at a steady rate.
        bool Hit(Key k)
        {
            if (input.GetKeyDown(k)) { repeatKey = k; repeatHeld = 0; repeatNext = repeatDelay; return true; }
            if (repeatKey != k || !input.GetKey(k)) return false;
            repeatHeld += dt;
            if (repeatHeld < repeatNext) return false;
            // Advancing the due time instead of resetting the held time keeps the rate steady:
            // repeats fall due at 0.45, 0.485 and 0.52 seconds, at most one per call.
            repeatNext += repeatInterval;
            return true;
        }

        if (ctrl && input.GetKeyDown(Key.A)) { anchor = 0; caret = n; }
        else if (ctrl && input.GetKeyDown(Key.C)) { if (caret != anchor) Clipboard.text = selectedText; }
        else if (ctrl && input.GetKeyDown(Key.X)) { if (caret != anchor) { Clipboard.text = selectedText; Replace(""); } }
        else if (ctrl && input.GetKeyDown(Key.V)) { var clip = Clipboard.text.Replace("\r", "").Replace("\n", " "); if (clip.Length > 0) Replace(clip); }
        else if (!ctrl && input.inputString.Length > 0) Replace(input.inputString);

        if (Hit(Key.Backspace))
        {
            if (caret != anchor) Replace("");
            else if (caret > 0) { anchor = caret - 1; Replace(""); }
        }
        if (Hit(Key.Delete))
        {
            if (caret != anchor) Replace("");
            else if (caret < _text.Length) { anchor = caret + 1; Replace(""); }
        }
        // Without Shift, a selection collapses to its near edge instead of moving by one: from 2
        // to 5, Left goes to 2 and Right to 5.
        if (Hit(Key.Left)) Move(!shift && caret != anchor ? Math.Min(caret, anchor) : caret - 1);
        if (Hit(Key.Right)) Move(!shift && caret != anchor ? Math.Max(caret, anchor) : caret + 1);
        if (input.GetKeyDown(Key.Home)) Move(0);
        if (input.GetKeyDown(Key.End)) Move(_text.Length);
        // Enter leaves the field focused, so losing the focus later raises onEndEdit again.
        if (input.GetKeyDown(Key.Enter)) { onEndEdit.Invoke(_text); }
        KeepCaretVisible();
    }

    /// <summary>Slides a text longer than the field so that the caret stays in view (the field clips it).</summary>
    void KeepCaretVisible()
    {
        if (textComponent == null || !Exists(textComponent)) return;
        var trt = textComponent.rectTransform;
        var (top, _) = textComponent.CaretLocal(caret);
        var r = trt.rect;
        // The caret's place in the unshifted text.
        float x = top.X - r.xMin;
        float w = r.width;
        float shift = scrollX;
        // The 2 leaves room for the caret's width: in a field 100 wide, a caret at 130 gives a
        // shift of 32 and shows at 98.
        if (x - shift > w - 2) shift = x - w + 2;
        if (x - shift < 0) shift = x;
        shift = Math.Max(0, shift);
        if (shift == scrollX) return;
        // Only the difference is applied, which preserves the position the label was given.
        trt.anchoredPosition += new Vector2(scrollX - shift, 0);
        scrollX = shift;
    }

    void ICanvasDrawable.Draw(UIRenderer r)
    {
        if (!focused || textComponent == null || !Exists(textComponent) || !textComponent.isActiveAndEnabled) return;
        var trt = textComponent.rectTransform;
        var m = trt.localToWorldMatrix;
        var (cTop, h) = textComponent.CaretLocal(caret);
        if (caret != anchor)
        {
            var (aTop, _) = textComponent.CaretLocal(anchor);
            float x0 = Math.Min(aTop.X, cTop.X), x1 = Math.Max(aTop.X, cTop.X);
            r.Quad(null, m, new RectF(x0, cTop.Y - h, x1 - x0, h), Vector2.Zero, Vector2.One, selectionColor);
        }
        // Shown for half a second, then hidden for half: 0.3 gives 0, 0.7 gives 1. Resetting blink
        // to 0 shows the caret at once.
        if ((int)(blink * 2) % 2 == 0)
            r.Quad(null, m, new RectF(cTop.X, cTop.Y - h, 2, h), Vector2.Zero, Vector2.One, caretColor);
    }
}
