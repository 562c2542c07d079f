using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// The keyboard of a dialog or sheet: Tab and Shift+Tab move the focus through its controls (the
/// shown, interactable selectables below it, in the order they were built), a ring around the
/// focused one shows where it is once the keyboard moved it, Enter presses the focused button or
/// else <see cref="defaultButton"/>, Space presses the focused button; with
/// <see cref="arrowsMoveFocus"/> the arrows move it too (a row of buttons, a grid of entries),
/// where no text field has it. Only the topmost scope of a
/// runtime (the one on the highest canvas, the newest among equals) takes the keys.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The button Enter presses while no other button has the focus (none: Enter is left to the dialog).</summary>
    public Button? defaultButton { get; set; }
    /// <summary>Whether the arrow keys move the focus as Tab and Shift+Tab do (off where the dialog's own list takes them).</summary>
    public bool arrowsMoveFocus { get; set; }
    /// <summary>Parts below which no control is a stop of its own (a list's rows: the list is one stop, its arrows move in it).</summary>
    public List<Transform> notStops { get; } = new();

    [NonCopied] Image? ring;
    [NonCopied] bool keyboardMoved;

    /// <summary>A runtime's scopes in force, oldest first.</summary>
    sealed class Scopes
    {
        public readonly List<FocusScope> list = new();
    }

    /// <summary>The control with the focus when it is one of this scope's, else null.</summary>
    public Selectable? focused => EventSystem.current?.currentSelectedGameObject is { } s && Exists(s) && s.transform.IsChildOf(transform) ? s : null;

    /// <summary>Whether the focus ring shows now (around <see cref="focused"/>).</summary>
    public bool ringShown => ring != null && Exists(ring) && ring.enabled && ring.gameObject.activeInHierarchy;

    /// <summary>The stops of the Tab order now: shown and interactable, outside <see cref="notStops"/>.</summary>
    public IReadOnlyList<Selectable> Stops() => GetComponentsInChildren<Selectable>()
        .Where(s => s.IsInteractable() && !notStops.Any(n => Exists(n) && s.transform.IsChildOf(n))).ToList();

    protected internal override void OnEnable() => Runtime.Current.GetOrAdd<Scopes>().list.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.CurrentOrNull?.Get<Scopes>()?.list.Remove(this);
        if (ring != null && Exists(ring)) ring.enabled = false;
    }

    /// <summary>The topmost scope of the current runtime that is shown.</summary>
    public static FocusScope? Topmost
    {
        get
        {
            var list = Runtime.CurrentOrNull?.Get<Scopes>()?.list;
            if (list == null) return null;
            list.RemoveAll(s => !Exists(s));
            FocusScope? top = null;
            foreach (var s in list)
                if (s.isActiveAndEnabled && (top == null || Order(s) >= Order(top))) top = s;
            return top;
        }
    }

    static int Order(FocusScope s) => s.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;

    /// <summary>Moves the focus to the next stop (or back to the one before), as Tab and Shift+Tab do.</summary>
    public void MoveFocus(bool back)
    {
        var stops = Stops();
        if (stops.Count == 0 || EventSystem.current is not { } es) return;
        int at = focused is { } f ? IndexOf(stops, f) : -1;
        int next = at < 0 ? (back ? stops.Count - 1 : 0) : (at + (back ? stops.Count - 1 : 1)) % stops.Count;
        es.SetSelectedGameObject(stops[next]);
        keyboardMoved = true;
    }

    static int IndexOf(IReadOnlyList<Selectable> stops, Selectable s)
    {
        for (int i = 0; i < stops.Count; i++) if (ReferenceEquals(stops[i], s)) return i;
        return -1;
    }

    protected internal override void Update()
    {
        if (Topmost != this) return;
        var input = Runtime.Current.Input;
        if (input.GetMouseButtonDown(0)) keyboardMoved = false;
        if (input.GetKeyDown(Key.Tab) && !input.GetKey(Key.LeftControl) && !input.GetKey(Key.RightControl) && !input.GetKey(Key.LeftAlt))
        {
            MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
            return;
        }
        if (arrowsMoveFocus && focused is not InputField)
        {
            bool back = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up);
            if (back || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down))
            {
                MoveFocus(back);
                return;
            }
        }
        var button = focused as Button;
        if (button != null && button.IsInteractable() && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))) button.onClick.Invoke();
        else if (button == null && input.GetKeyDown(Key.Enter) && defaultButton is { } d && Exists(d) && d.IsInteractable()) d.onClick.Invoke();
    }

    protected internal override void LateUpdate()
    {
        var f = keyboardMoved ? focused : null;
        if (f == null)
        {
            if (ring != null && Exists(ring)) ring.enabled = false;
            return;
        }
        if (ring == null || !Exists(ring))
        {
            ring = UIFactory.Image(f.transform, "Focus Ring", UITheme.focusRing, UITheme.Ring(10, 3));
            ring.type = Image.Type.Sliced;
            ring.raycastTarget = false;
        }
        if (ring.transform.parent != f.transform)
        {
            ring.rectTransform.SetParent(f.transform, false);
            ring.rectTransform.SetAsLastSibling();
        }
        UIFactory.Stretch(ring.rectTransform, -4, -4, -4, -4);
        ring.enabled = true;
    }
}
