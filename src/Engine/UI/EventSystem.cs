using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Sends pointer input to the controls of the canvases: hover, press, release, click (release
/// over the control pressed), drag and wheel go to the topmost control under the pointer; holds the
/// keyboard focus of text fields. A press that starts over the user interface counts as over it
/// until it is released.
/// </summary>
public class EventSystem : Behaviour
{
    sealed class PointerState
    {
        public PointerEventData data = new();
        public GameObject? hovered;
        public IPointerPressHandler? press;
        public IDragHandler? drag;
        public bool pressOverUI, held, clickEligible;
    }

    [NonCopied] readonly Dictionary<int, PointerState> pointers = new();
    [NonCopied] Selectable? _selected;

    [NonCopied] Runtime? owner;

    /// <summary>A runtime's event system in force.</summary>
    sealed class InForce
    {
        public EventSystem? system;
    }

    /// <summary>The event system of the current runtime's screens (the last one enabled).</summary>
    public static EventSystem? current =>
        Runtime.CurrentOrNull?.Get<InForce>()?.system is { IsDestroyed: false } s ? s : null;

    bool IsCurrent => owner?.Get<InForce>()?.system == this;

    void SetCurrent(EventSystem? s) { if (owner != null) owner.GetOrAdd<InForce>().system = s; }

    /// <summary>Movement in pixels after which a held pointer drags.</summary>
    public float dragThreshold { get; set; } = 6f;

    /// <summary>The control with the keyboard focus (a text field), or none.</summary>
    public Selectable? currentSelectedGameObject => _selected != null && Exists(_selected) ? _selected : null;

    protected internal override void Awake() => owner = Runtime.Current;
    protected internal override void OnEnable() { owner ??= Runtime.Current; SetCurrent(this); }
    protected internal override void OnDisable() { if (IsCurrent) SetCurrent(null); }
    protected internal override void OnDestroy() { if (IsCurrent) SetCurrent(null); }

    /// <summary>Gives the keyboard focus to a control (none to blur).</summary>
    public void SetSelectedGameObject(Selectable? s)
    {
        if (s == _selected) return;
        var old = _selected;
        _selected = s;
        if (old is InputField f && Exists(f)) f.OnDeselect();
        if (s is InputField n) n.OnSelect();
    }

    /// <summary>The topmost pointer-catching graphic under a screen point on any canvas.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint) => Canvas.RaycastTopmost(screenPoint);

    /// <summary>
    /// Whether the pointer (−1 the mouse, 0 and up the touches) is over a control: a pointer-catching
    /// graphic is under it, or its press started over one and is still held.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointers.TryGetValue(pointerId, out var st) && st.held && st.pressOverUI) return true;
        var input = Runtime.Current.Input;
        Vector2? pos = null;
        if (pointerId < 0) pos = input.mousePosition;
        else for (int i = 0; i < input.touchCount; i++) if (input.GetTouch(i).fingerId == pointerId) pos = input.GetTouch(i).position;
        return pos != null && RaycastTop(pos.Value) != null;
    }

    /// <summary>
    /// Whether a pointer-catching control was under the mouse at this frame's pass of the event
    /// system (before that pass, at the last frame's): what it found then, without casting again.
    /// </summary>
    public bool mouseWasOverControl => pointers.TryGetValue(-1, out var st) && st.data.pointerCurrentRaycast is { } go && Exists(go);

    protected internal override void Update()
    {
        var input = Runtime.Current.Input;
        Process(-1, input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.mouseScrollDelta);
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            bool down = t.phase == TouchPhase.Began, up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(t.fingerId, t.position, down, up, !up, 0);
        }
        if (currentSelectedGameObject is InputField && input.GetKeyDown(Key.Escape)) SetSelectedGameObject(null);
        if (currentSelectedGameObject is { } sel && !sel.IsInteractable()) SetSelectedGameObject(null);
    }

    static T? Find<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            for (int i = 0, n = t.gameObject.Components.Count; i < n; i++) // by index: no enumerator per frame
                if (t.gameObject.Components[i] is T x && x is Behaviour { isActiveAndEnabled: true }) return x;
        return null;
    }

    void Process(int id, Vector2 pos, bool down, bool up, bool held, float scroll)
    {
        if (!pointers.TryGetValue(id, out var st)) pointers[id] = st = new PointerState { data = new PointerEventData { pointerId = id, position = pos } };
        var e = st.data;
        e.delta = pos - e.position;
        e.position = pos;
        e.scrollDelta = scroll;
        e.simulated = false;
        var hitGo = RaycastTop(pos)?.gameObject;
        e.pointerCurrentRaycast = hitGo;

        Hover(st, hitGo);
        if (down) Press(st, id, pos, hitGo);
        if (st.held && !down && st.drag != null && Exists((Component)st.drag)) Drag(st, pos);
        if (up && st.held) Release(st, hitGo);
        if (scroll != 0) Find<IScrollHandler>(hitGo)?.OnScroll(e);
        if (!held && !up) st.held = false;
    }

    /// <summary>The pointer leaves the control it hovered and enters the one under it, when they differ.</summary>
    static void Hover(PointerState st, GameObject? hitGo)
    {
        var hoverGo = (Find<IPointerHoverHandler>(hitGo) as Component)?.gameObject;
        if (hoverGo == st.hovered) return;
        if (st.hovered != null && Exists(st.hovered)) foreach (var h in st.hovered.GetComponents<IPointerHoverHandler>()) h.OnPointerExit(st.data);
        st.hovered = hoverGo;
        if (hoverGo != null) foreach (var h in hoverGo.GetComponents<IPointerHoverHandler>()) h.OnPointerEnter(st.data);
    }

    /// <summary>A press: the control under the pointer is pressed, the one that drags is noted, the keyboard focus follows.</summary>
    void Press(PointerState st, int id, Vector2 pos, GameObject? hitGo)
    {
        var e = st.data;
        st.held = true;
        st.pressOverUI = hitGo != null;
        e.pressPosition = pos;
        e.dragging = false;
        st.press = Find<IPointerPressHandler>(hitGo);
        st.drag = Find<IDragHandler>(hitGo);
        st.clickEligible = st.press != null;
        e.pointerPress = (st.press as Component)?.gameObject;
        // The keyboard focus goes to a pressed text field, and leaves on a press anywhere else.
        if (id == -1 || id == 0) SetSelectedGameObject(st.press as InputField is { } f && f.IsInteractable() ? f : null);
        st.press?.OnPointerDown(e);
    }

    /// <summary>A held pointer drags once it moved past the threshold, and then on each move.</summary>
    void Drag(PointerState st, Vector2 pos)
    {
        var e = st.data;
        var drag = st.drag!;
        if (!e.dragging && Vector2.Distance(pos, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            drag.OnBeginDrag(e);
            // A drag taken by another control (a scroll list under a button) ends the press.
            if (st.press != null && !ReferenceEquals(st.press, drag))
            {
                st.press.OnPointerUp(e);
                st.press = null;
                st.clickEligible = false;
            }
        }
        if (e.dragging && e.delta != Vector2.Zero) drag.OnDrag(e);
    }

    /// <summary>A release: the pressed control is released, and clicked when the pointer is still over it; a drag ends.</summary>
    static void Release(PointerState st, GameObject? hitGo)
    {
        var e = st.data;
        st.held = false;
        var press = st.press;
        if (press != null && Exists((Component)press))
        {
            press.OnPointerUp(e);
            var pressGo = ((Component)press).gameObject;
            bool over = hitGo != null && hitGo.transform.IsChildOf(pressGo.transform) && ReferenceEquals(Find<IPointerPressHandler>(hitGo), press);
            if (over && st.clickEligible) press.OnPointerClick(e);
        }
        if (e.dragging && st.drag != null && Exists((Component)st.drag)) st.drag.OnEndDrag(e);
        e.dragging = false;
        st.press = null; st.drag = null; st.pressOverUI = false;
        e.pointerPress = null;
    }

    /// <summary>
    /// A tap on a control as a user's would be: press, release and click. Inactive, disabled and
    /// non-interactable controls ignore it. Returns whether the control took it.
    /// </summary>
    public static bool SimulateClick(Selectable s)
    {
        if (s == null || !Exists(s) || !s.IsInteractable()) return false;
        var e = new PointerEventData { pointerId = -1, simulated = true, pointerPress = s.gameObject };
        if (s.transform is RectTransform rt) e.position = e.pressPosition = rt.ScreenRect().center;
        var es = current;
        es?.SetSelectedGameObject(s is InputField ? s : null);
        s.OnPointerDown(e);
        s.OnPointerUp(e);
        s.OnPointerClick(e);
        return true;
    }
}
