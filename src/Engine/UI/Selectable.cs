using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// The base of the controls: an interactable switch and normal, hover, pressed and disabled looks
/// on a target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerPressHandler, IPointerHoverHandler
{
    bool _interactable = true;
    [NonCopied] bool hovered, pressed;

    public Graphic? targetGraphic { get; set; }
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool interactable { get => _interactable; set { _interactable = value; if (!value) pressed = false; ApplyLook(); } }

    public virtual bool IsInteractable() => _interactable && isActiveAndEnabled;

    public bool isHovered => hovered;
    public bool isPressed => pressed;

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); ApplyLook(); }
    protected internal override void OnEnable() => ApplyLook();
    protected internal override void OnDisable() { hovered = pressed = false; ApplyLook(); }

    /// <summary>
    /// Applies the look of the current state to the target graphic. A control that cannot be used
    /// dims its own pictures and labels too, so that it looks disabled as a whole.
    /// </summary>
    protected void ApplyLook()
    {
        if (targetGraphic == null || !Exists(targetGraphic)) return;
        var cb = colors;
        targetGraphic.stateTint = !_interactable ? cb.disabledColor : pressed ? cb.pressedColor : hovered ? cb.highlightedColor : cb.normalColor;
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(true))
            if (g != targetGraphic && OwnControlOf(g) == this) g.stateTint = _interactable ? Color.white : cb.disabledColor;
    }

    /// <summary>The nearest control at or above a graphic.</summary>
    static Selectable? OwnControlOf(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { } s) return s;
        return null;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; pressed = true; ApplyLook(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; ApplyLook(); }
    public virtual void OnPointerClick(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyLook(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyLook(); }
}
