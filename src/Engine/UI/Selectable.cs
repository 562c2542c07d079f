using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// The base of the controls: an interactable switch and normal, hover, pressed and disabled looks
/// on a target graphic. A control that is not interactable also fades what it shows (its label,
/// icon or text), so that it does not look like a live one.
/// </summary>
public class Selectable : Behaviour, IPointerPressHandler, IPointerHoverHandler
{
    bool _interactable = true;
    [NonCopied] bool hovered, pressed;
    [NonCopied] bool contentFaded;

    /// <summary>The tint of a disabled control's label, icon and text.</summary>
    public static readonly Color disabledContentTint = new(1f, 1f, 1f, 0.38f);

    public Graphic? targetGraphic { get; set; }
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool interactable { get => _interactable; set { _interactable = value; if (!value) pressed = false; ApplyLook(); } }

    public virtual bool IsInteractable() => _interactable && isActiveAndEnabled;

    public bool isHovered => hovered;
    public bool isPressed => pressed;

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); ApplyLook(); }
    protected internal override void OnEnable() => ApplyLook();
    protected internal override void OnDisable() { hovered = pressed = false; ApplyLook(); }

    /// <summary>Applies the look of the current state to the target graphic.</summary>
    protected void ApplyLook()
    {
        if (targetGraphic == null || !Exists(targetGraphic)) return;
        var cb = colors;
        targetGraphic.stateTint = !_interactable ? cb.disabledColor : pressed ? cb.pressedColor : hovered ? cb.highlightedColor : cb.normalColor;
        if (contentFaded != !_interactable) FadeContent(!_interactable);
    }

    /// <summary>Tints the graphics below this control (not its target, nor those of a control inside it).</summary>
    void FadeContent(bool fade)
    {
        contentFaded = fade;
        foreach (var g in GetComponentsInChildren<Graphic>(true))
        {
            if (ReferenceEquals(g, targetGraphic) || g.GetComponentInParent<Selectable>() is { } owner && !ReferenceEquals(owner, this)) continue;
            g.stateTint = fade ? disabledContentTint : Color.white;
        }
    }

    public virtual void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; pressed = true; ApplyLook(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; ApplyLook(); }
    public virtual void OnPointerClick(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyLook(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyLook(); }
}
