using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Builds user-interface elements in code: a canvas, then elements placed by anchors. Every
/// element is an object with a rect transform, named so that screens can find it.
/// </summary>
public static class UIFactory
{
    /// <summary>A screen-space canvas scaled from a reference resolution (matching the height).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float referenceWidth = 1920, float referenceHeight = 1080)
    {
        var go = new GameObject(name, new RectTransform());
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(referenceWidth, referenceHeight);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.UpdateLayout();
        return c;
    }

    /// <summary>An empty element below a parent, stretched over it by default.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var rt = new RectTransform();
        var go = new GameObject(name, rt);
        rt.SetParent(parent, false);
        rt.localScale = Vector3.One;
        Stretch(rt);
        return rt;
    }

    /// <summary>Fills the parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-(left + right), -(bottom + top));
        rt.anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return rt;
    }

    /// <summary>Places a fixed-size element: anchor and pivot at the same point of parent and element (e.g. (0, 1) top-left).</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.anchorMin = anchor; rt.anchorMax = anchor; rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size; rt.anchoredPosition = position;
        return rt;
    }

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = Element(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A rounded panel (nine-slice) of a colour.</summary>
    public static Image Panel(Transform parent, string name, Color color, int radius = 10)
    {
        var img = Image(parent, name, color, UITheme.Rounded(radius));
        img.type = UI.Image.Type.Sliced;
        return img;
    }

    /// <summary>
    /// A label that shrinks to fit its rectangle (down to about seven tenths of its size) and ends
    /// what still does not fit with "…". One that shows the user's data rather than wording of the
    /// interface is made with <paramref name="translatable"/> false.
    /// </summary>
    public static Text Text(Transform parent, string name, string text, int size = UITheme.fontSize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool translatable = true)
        => Label<Text>(parent, name, text, size, alignment, color, translatable);

    public static RichText RichText(Transform parent, string name, string text, int size = UITheme.fontSize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool translatable = true)
        => Label<RichText>(parent, name, text, size, alignment, color, translatable);

    /// <summary>The smallest size a label of a size shrinks to.</summary>
    public static int MinFontSize(int size) => Math.Min(size, Math.Max(13, (int)MathF.Round(size * 0.7f)));

    static T Label<T>(Transform parent, string name, string text, int size, TextAnchor alignment, Color? color, bool translatable) where T : Text
    {
        var rt = Element(parent, name);
        var t = rt.gameObject.AddComponent<T>();
        t.translatable = translatable;
        t.text = text; t.fontSize = size; t.alignment = alignment; t.color = color ?? UITheme.text;
        t.overflow = TextOverflow.Ellipsis;
        t.shrinkToFit = true;
        t.minFontSize = MinFontSize(size);
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text").</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, Color? color = null, bool translatable = true)
    {
        var bg = Panel(parent, name, color ?? UITheme.panelRaised, 8);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var t = Text(bg.transform, "Text", label, UITheme.fontSize, TextAnchor.MiddleCenter, translatable: translatable);
        Stretch(t.rectTransform, 8, 0, 8, 0);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A square rounded button showing an icon (child "Icon") with a tooltip.</summary>
    public static Button IconButton(Transform parent, string name, Sprite? icon, string tooltip, Action? onClick = null, Color? color = null)
    {
        var bg = Panel(parent, name, color ?? UITheme.panelRaised, 8);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var img = Image(bg.transform, "Icon", UITheme.text, icon);
        Stretch(img.rectTransform, 8, 8, 8, 8);
        img.preserveAspect = true;
        img.raycastTarget = false;
        bg.gameObject.AddComponent<Tooltip>().text = tooltip;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a box with a check mark (child "Background/Checkmark") and a label (child "Label").</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, ToggleGroup? group = null)
    {
        var root = Element(parent, name);
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Panel(root, "Background", UITheme.field, 6);
        Place(box.rectTransform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28), new Vector2(0, 0.5f));
        var check = Panel(box.transform, "Checkmark", UITheme.accent, 4);
        Stretch(check.rectTransform, 5, 5, 5, 5);
        check.raycastTarget = false;
        var text = Text(root, "Label", label);
        Stretch(text.rectTransform, 38, 0, 0, 0);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        if (group != null) t.group = group;
        return t;
    }

    /// <summary>A text field (children "Placeholder" and "Text").</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "", string text = "")
    {
        var bg = Panel(parent, name, UITheme.field, 6);
        var ph = Text(bg.transform, "Placeholder", placeholder, UITheme.fontSize, TextAnchor.MiddleLeft, UITheme.textDim);
        Stretch(ph.rectTransform, 12, 0, 12, 0);
        ph.italic = true;
        // What the user types is never translated nor shrunk.
        var tx = Text(bg.transform, "Text", "", UITheme.fontSize, TextAnchor.MiddleLeft, translatable: false);
        Stretch(tx.rectTransform, 12, 0, 12, 0);
        tx.wrap = false; tx.overflow = TextOverflow.Overflow; tx.shrinkToFit = false; // the field clips it
        bg.gameObject.AddComponent<RectMask2D>();
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph;
        f.SetTextWithoutNotify(text);
        f.caretPosition = text.Length;
        return f;
    }

    /// <summary>A scroll list: a clipping "Viewport" holding a "Content" that a vertical layout stacks and sizes.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, out RectTransform content, float spacing = 4)
    {
        var bg = Image(parent, name, Color.clear);
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        var vp = Element(bg.transform, "Viewport");
        vp.gameObject.AddComponent<RectMask2D>();
        var vpImg = vp.gameObject.AddComponent<Image>();
        vpImg.color = Color.clear;
        content = Element(vp, "Content");
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(0, 0); content.anchoredPosition = Vector2.Zero;
        var vl = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.spacing = spacing; vl.fitContentHeight = true;
        sr.viewport = vp; sr.content = content;
        var handle = Panel(bg.transform, "Scrollbar", new Color(1, 1, 1, 0.18f), 3);
        handle.raycastTarget = false;
        sr.scrollbarHandle = handle;
        return sr;
    }

    /// <summary>A toggle group on an element.</summary>
    public static ToggleGroup ToggleGroup(Transform on, bool allowSwitchOff = false)
    {
        var g = on.gameObject.AddComponent<ToggleGroup>();
        g.allowSwitchOff = allowSwitchOff;
        return g;
    }

    /// <summary>
    /// The screen fade: a full-screen black image named "BlackFade" on a canvas above the others,
    /// switched off until a fade switches it on; with <paramref name="blocksTouches"/> it takes presses while on.
    /// </summary>
    public static Image BlackFade(int sortingOrder = 1000, bool blocksTouches = true)
    {
        var c = Canvas("BlackFade Canvas", sortingOrder);
        var img = Image(c.transform, "BlackFade", new Color(0, 0, 0, 0));
        img.raycastTarget = blocksTouches;
        img.enabled = false;
        return img;
    }
}
