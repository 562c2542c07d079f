using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A short text shown in a bubble beside the pointer while it rests on the control (after
/// <see cref="delay"/> seconds); for icon buttons. Put it on the control's own object.
/// </summary>
public class Tooltip : Behaviour, IPointerHoverHandler
{
    /// <summary>A runtime's bubble: one canvas kept across screens, shown for the control under the pointer.</summary>
    sealed class Bubble
    {
        public Canvas? canvas;
    }
    [NonCopied] bool hovering;
    [NonCopied] float since;

    public string text { get; set; } = "";
    public float delay { get; set; } = 0.5f;

    /// <summary>The current runtime's bubble canvas while it shows, else none.</summary>
    static Canvas? Shown => Runtime.CurrentOrNull?.Get<Bubble>()?.canvas is { } c && Exists(c) && c.gameObject.activeSelf ? c : null;

    /// <summary>Whether this control's bubble is showing now.</summary>
    public bool isShowing => hovering && since >= delay && Shown != null;

    /// <summary>The text of the bubble on screen, or none when no bubble shows.</summary>
    public static string? shownText => Shown?.transform.Find("Bubble/Text")?.gameObject.GetComponent<Text>()?.text;

    public void OnPointerEnter(PointerEventData e) { hovering = true; since = 0; }
    public void OnPointerExit(PointerEventData e) { hovering = false; Hide(); }

    protected internal override void OnDisable() { if (hovering) Hide(); hovering = false; }

    protected internal override void Update()
    {
        if (!hovering || text.Length == 0) return;
        since += Runtime.Current.Time.unscaledDeltaTime;
        if (since >= delay) Show(Runtime.Current.Input.mousePosition);
    }

    void Show(Vector2 pointer)
    {
        var bubble = Runtime.Current.GetOrAdd<Bubble>();
        if (!Exists(bubble.canvas))
        {
            bubble.canvas = UIFactory.Canvas("Tooltip", 5000);
            GameObject.DontDestroyOnLoad(bubble.canvas.gameObject);
            var bg = UIFactory.Panel(bubble.canvas.transform, "Bubble", UITheme.panelRaised, 6);
            bg.raycastTarget = false;
            var t = UIFactory.Text(bg.transform, "Text", "", 20, TextAnchor.MiddleCenter);
            t.wrap = false; t.overflow = TextOverflow.Overflow;
            UIFactory.Stretch(t.rectTransform, 10, 0, 10, 0);
        }
        var canvas = bubble.canvas;
        canvas.gameObject.SetActive(true);
        var panel = (RectTransform)canvas.transform.Find("Bubble")!;
        var label = panel.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.text = text;
        float s = canvas.scaleFactor;
        var size = new Vector2(label.preferredWidth + 20, 36);
        var screen = canvas.rectTransform.rect;
        // Below-right of the pointer, kept on the screen.
        var p = pointer / s + new Vector2(14, -22);
        p.X = Math.Clamp(p.X, 0, Math.Max(0, screen.width - size.X));
        p.Y = Math.Clamp(p.Y, size.Y, screen.height);
        UIFactory.Place(panel, Vector2.Zero, p, size, new Vector2(0, 1));
    }

    static void Hide() => Shown?.gameObject.SetActive(false);
}
