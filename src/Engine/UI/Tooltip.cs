using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A short text shown in a bubble beside the pointer while it rests on the control (after
/// <see cref="delay"/> seconds); for icon buttons. Put it on the control's own object. When a label
/// of the control had to be cut to fit, the bubble shows that label's whole text above the tip.
/// The tip is shown in the user's language when the runtime has a <see cref="Text.translator"/>.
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

    public const float DefaultDelay = 0.5f;
    /// <summary>The widest a bubble grows before its text wraps, in canvas units.</summary>
    const float MaxWidth = 900;

    public string text { get; set; } = "";
    public float delay { get; set; } = DefaultDelay;

    /// <summary>The current runtime's bubble canvas while it shows, else none.</summary>
    static Canvas? Shown => Runtime.CurrentOrNull?.Get<Bubble>()?.canvas is { } c && Exists(c) && c.gameObject.activeSelf ? c : null;

    /// <summary>Whether this control's bubble is showing now.</summary>
    public bool isShowing => hovering && since >= delay && Shown != null;

    /// <summary>The text of the bubble on screen, or none when no bubble shows.</summary>
    public static string? shownText => Shown?.transform.Find("Bubble/Text")?.gameObject.GetComponent<Text>()?.text;

    public void OnPointerEnter(PointerEventData e) { hovering = true; since = 0; }
    public void OnPointerExit(PointerEventData e) { hovering = false; HideBubble(); }

    protected internal override void OnDisable() { if (hovering) HideBubble(); hovering = false; }

    protected internal override void Update()
    {
        if (!hovering) return;
        var words = BubbleText();
        if (words.Length == 0) return;
        since += Runtime.Current.Time.unscaledDeltaTime;
        if (since >= delay) ShowBubble(words, Runtime.Current.Input.mousePosition);
    }

    /// <summary>The whole text of each cut label of the control, then the tip in the user's language.</summary>
    string BubbleText()
    {
        var parts = new List<string>();
        foreach (var label in GetComponentsInChildren<Text>())
            if (label.isTruncated) parts.Add(label.FullText.Trim());
        if (text.Length > 0) parts.Add((Text.translator?.Shown(text) ?? text).Trim());
        return string.Join("\n", parts.Where(p => p.Length > 0));
    }

    /// <summary>Shows the runtime's bubble with a text, below-right of the pointer and kept on the screen.</summary>
    internal static void ShowBubble(string words, Vector2 pointer)
    {
        var bubble = Runtime.Current.GetOrAdd<Bubble>();
        if (!Exists(bubble.canvas))
        {
            bubble.canvas = UIFactory.Canvas("Tooltip", 5000);
            GameObject.DontDestroyOnLoad(bubble.canvas.gameObject);
            var bg = UIFactory.Panel(bubble.canvas.transform, "Bubble", UITheme.panelRaised, 6);
            bg.raycastTarget = false;
            var t = UIFactory.Text(bg.transform, "Text", "", 20, TextAnchor.MiddleLeft);
            // Its words come translated already (or are a label's own text).
            t.translatable = false;
            t.wrap = true; t.overflow = TextOverflow.Overflow; t.shrinkToFit = false;
            UIFactory.Stretch(t.rectTransform, 10, 6, 10, 6);
        }
        var canvas = bubble.canvas;
        canvas.gameObject.SetActive(true);
        var panel = (RectTransform)canvas.transform.Find("Bubble")!;
        var label = panel.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.text = words;
        float s = canvas.scaleFactor;
        float width = Math.Min(MaxWidth, label.preferredWidth + 2) + 20;
        // Wrapped at the bubble's width, the text takes this height.
        var size = new Vector2(width, Math.Max(36, LinesHeight(label, width - 20) + 12));
        var screen = canvas.rectTransform.rect;
        var p = pointer / s + new Vector2(14, -22);
        p.X = Math.Clamp(p.X, 0, Math.Max(0, screen.width - size.X));
        p.Y = Math.Clamp(p.Y, size.Y, screen.height);
        UIFactory.Place(panel, Vector2.Zero, p, size, new Vector2(0, 1));
        UIFactory.Stretch(label.rectTransform, 10, 6, 10, 6);
    }

    static float LinesHeight(Text label, float width) => TextLayout.Build(label.Runs(), width, 0, language: InterfaceLanguage.currentTag).height;

    internal static void HideBubble() => Shown?.gameObject.SetActive(false);
}
