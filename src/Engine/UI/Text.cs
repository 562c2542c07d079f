using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A plain text label: size, colour, alignment in its rectangle, wrapping and overflow. A label that
/// shrinks to fit is laid out at the largest size down to <see cref="minFontSize"/> at which its text
/// fits; what still does not fit is cut by the overflow rule, and the whole text shows in a tooltip
/// while the pointer rests on the label (or on the control with a tooltip that holds it). The glyphs
/// are rasterised at the size they are drawn on the screen (the font size times the canvas scale),
/// so text stays crisp at every window size; sizes and positions are in the element's own units.
/// </summary>
public class Text : Graphic
{
    string _text = "";

    /// <summary>
    /// The text shown. Setting another text hands it to the runtime's <see cref="translator"/> when
    /// the label is <see cref="translatable"/>, which may put the translation in its place.
    /// </summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            if (translatable) translator?.TextChanged(this, value);
        }
    }

    public int fontSize { get; set; } = 24;
    public bool bold { get; set; }
    public bool italic { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get; set; } = true;
    public TextOverflow overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Lays a text that does not fit its rectangle out smaller, down to <see cref="minFontSize"/>.</summary>
    public bool shrinkToFit { get; set; }
    /// <summary>The smallest size a shrinking label goes down to.</summary>
    public int minFontSize { get; set; } = 12;
    /// <summary>
    /// Whether the text is wording of the interface that a translator may replace. Labels that show
    /// the user's own data (names, paths, typed text, codes) turn it off.
    /// </summary>
    public bool translatable { get; set; } = true;

    /// <summary>The translator of the current runtime's labels, or none.</summary>
    public static ITextTranslator? translator
    {
        get => Runtime.CurrentOrNull?.Get<Translation>()?.translator;
        set => Runtime.Current.GetOrAdd<Translation>().translator = value;
    }

    sealed class Translation
    {
        public ITextTranslator? translator;
    }

    public Text() { raycastTarget = false; }

    internal virtual IReadOnlyList<TextLayout.Run> Runs() =>
        new[] { new TextLayout.Run(_text, new TextLayout.Style(fontSize, color, bold, italic)) };

    /// <summary>The whole text without markup, as a tooltip shows it.</summary>
    internal virtual string FullText => _text;

    readonly record struct LayoutKey(string text, int size, bool bold, bool italic, bool wrap, TextOverflow overflow, float w, float h, Color color, bool shrink, int minSize, float scale, string language);
    [NonCopied] LayoutKey? cachedKey;
    [NonCopied] TextLayout? cached;
    // The width on one line, kept as the layout is (a layout asks for it every frame).
    [NonCopied] LayoutKey? widthKey;
    [NonCopied] float width;

    /// <summary>Screen pixels per unit of the element (the canvas scale); glyphs are made at that many pixels per font unit.</summary>
    internal float pixelScale
    {
        get
        {
            float s = MathF.Abs(rectTransform.lossyScale.Y);
            return s > 1e-4f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>The runs scaled by <paramref name="k"/>, with their sizes in whole screen pixels.</summary>
    IReadOnlyList<TextLayout.Run> PixelRuns(float s, float k = 1) =>
        Runs().Select(run => run with { style = run.style with { size = MathF.Max(1, MathF.Round(run.style.size * k * s)) } }).ToList();

    /// <summary>
    /// The laid-out lines in screen pixels, kept until the text, its style, the rectangle's size or
    /// the scale changes.
    /// </summary>
    internal TextLayout Layout()
    {
        var r = PixelRect(rectTransform.rect, pixelScale);
        var key = new LayoutKey(_text, fontSize, bold, italic, wrap, overflow, r.width, r.height, color, shrinkToFit, minFontSize, pixelScale, InterfaceLanguage.currentTag);
        if (cached != null && cachedKey == key) return cached;
        var lay = LayoutAt(fontSize, r);
        if (shrinkToFit && fontSize > 1 && !Fits(lay, r))
        {
            // The largest size that fits, by halving the range of whole sizes.
            int lo = Math.Clamp(minFontSize, 1, fontSize), hi = fontSize - 1;
            TextLayout? best = null;
            while (lo <= hi)
            {
                int mid = (lo + hi + 1) / 2;
                var l = LayoutAt(mid, r);
                if (Fits(l, r)) { best = l; lo = mid + 1; }
                else hi = mid - 1;
            }
            // Not even the smallest size fits: words stay whole and what is too wide is cut below.
            lay = best ?? LayoutAt(Math.Clamp(minFontSize, 1, fontSize), r, breakWords: false);
        }
        if (overflow != TextOverflow.Overflow) lay.Fit(r.width, r.height, overflow == TextOverflow.Ellipsis);
        cachedKey = key; cached = lay;
        return lay;
    }

    /// <summary>The lines at font size <paramref name="size"/> in the pixel rectangle <paramref name="r"/>.</summary>
    TextLayout LayoutAt(int size, RectF r, bool breakWords = true)
    {
        var lay = TextLayout.Build(PixelRuns(pixelScale, size / (float)fontSize), wrap ? r.width : -1, 0, breakWords, InterfaceLanguage.currentTag);
        lay.fontSize = size;
        return lay;
    }

    static RectF PixelRect(RectF r, float s) => new(r.x * s, r.y * s, r.width * s, r.height * s);

    static bool Fits(TextLayout lay, RectF r) => !lay.brokeWord && lay.width <= r.width + 0.5f && lay.height <= r.height + 0.5f;

    /// <summary>The size the text is shown at (below <see cref="fontSize"/> when it shrank to fit).</summary>
    public float shownFontSize => Layout().fontSize;

    /// <summary>Whether part of the text had to be left out or cut to fit the rectangle.</summary>
    public bool isTruncated => _text.Length > 0 && Layout().cut;

    /// <summary>The rectangle the shown lines take, in the label's local space (empty when there is no text).</summary>
    public RectF shownRect
    {
        get
        {
            float s = pixelScale;
            var rect = PixelRect(rectTransform.rect, s);
            var lay = Layout();
            float x0 = float.MaxValue, x1 = float.MinValue, top = 0;
            foreach (var line in lay.lines)
            {
                var (x, y) = TextLayout.Align(alignment, rect, line.width, lay.height);
                top = y;
                if (line.width <= 0) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x + line.width);
            }
            if (_text.Length == 0 || x0 > x1) return new RectF(rect.center.X / s, rect.center.Y / s, 0, 0);
            return new RectF(x0 / s, (top - lay.height) / s, (x1 - x0) / s, lay.height / s);
        }
    }

    /// <summary><see cref="shownRect"/> on the screen, in pixels.</summary>
    public RectF ShownScreenRect()
    {
        var r = shownRect;
        var m = rectTransform.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    // The whole text of a cut label in a tooltip, when no tooltip of a control above it shows it.
    [NonCopied] float restingOn = -1;
    [NonCopied] bool showingTip;

    protected internal override void Update()
    {
        if (!isTruncated || GetComponentInParent<Tooltip>() != null) { EndTip(); return; }
        var pointer = Runtime.Current.Input.mousePosition;
        if (!RectTransform.RectangleContainsScreenPoint(rectTransform, pointer) || !OnTopAt(pointer)) { EndTip(); return; }
        if (restingOn < 0) restingOn = 0;
        restingOn += Runtime.Current.Time.unscaledDeltaTime;
        if (restingOn < Tooltip.DefaultDelay) return;
        Tooltip.ShowBubble(FullText, pointer);
        showingTip = true;
    }

    /// <summary>Nothing that takes the pointer covers the label there: what is hit, if anything, holds it.</summary>
    bool OnTopAt(Vector2 pointer)
    {
        var hit = EventSystem.RaycastTop(pointer);
        return hit == null || transform.IsChildOf(hit.transform);
    }

    void EndTip()
    {
        restingOn = -1;
        if (!showingTip) return;
        showingTip = false;
        Tooltip.HideBubble();
    }

    protected internal override void OnDisable() => EndTip();

    /// <summary>Width and height the text takes (wrapped at the current width when wrapping).</summary>
    public Vector2 preferredSize
    {
        get
        {
            float s = pixelScale;
            var lay = TextLayout.Build(PixelRuns(s), wrap ? rectTransform.rect.width * s : -1, 0, language: InterfaceLanguage.currentTag);
            return new Vector2(lay.width, lay.height) / s;
        }
    }

    public float preferredWidth
    {
        get
        {
            float s = pixelScale;
            var key = new LayoutKey(_text, fontSize, bold, italic, false, overflow, -1, 0, color, shrinkToFit, minFontSize, s, InterfaceLanguage.currentTag);
            if (widthKey != key)
            {
                width = TextLayout.Build(PixelRuns(s), -1, 0, language: InterfaceLanguage.currentTag).width / s;
                widthKey = key;
            }
            return width;
        }
    }
    public float preferredHeight => preferredSize.Y;

    /// <summary>The lines as shown (after wrapping and overflow), for tests and tools.</summary>
    public string[] shownLines => Layout().lines.Select(l => string.Concat(l.pieces.Select(p => p.text))).ToArray();

    internal override void Draw(UIRenderer r)
    {
        if (_text.Length == 0) return;
        var rt = rectTransform;
        float s = pixelScale;
        // Laid out and drawn in screen pixels: the element's matrix with its scale taken out.
        var rect = PixelRect(rt.rect, s);
        var lay = Layout();
        var m = Matrix4x4.CreateScale(1 / s, 1 / s, 1) * rt.localToWorldMatrix;
        float alpha = drawColor.a;
        foreach (var line in lay.lines)
        {
            var (x0, y0) = TextLayout.Align(alignment, rect, line.width, lay.height);
            foreach (var p in line.shown)
            {
                // Pieces keep their own colour; the label's alpha and state tint apply to all.
                var c = p.color * stateTint;
                c.a *= alpha / Math.Max(1e-6f, color.a);
                float baseY = y0 - line.top - (line.height - TextLayout.LineHeightOf(p.font));
                r.Text(p.font, p.text, new Vector2(x0 + p.x, baseY), c, m);
            }
        }
    }

    /// <summary>The local position of the caret before character <paramref name="index"/> (one-line text), and the line height.</summary>
    internal (Vector2 top, float height) CaretLocal(int index)
    {
        float s = pixelScale;
        var rect = PixelRect(rectTransform.rect, s);
        var font = UIFonts.Get(MathF.Max(1, MathF.Round(fontSize * s)), bold, italic, InterfaceLanguage.currentTag);
        string t = _text.Replace("\n", " ");
        index = Math.Clamp(index, 0, t.Length);
        var shaped = font.Shape(t);
        float h = TextLayout.LineHeightOf(font);
        var (x0, y0) = TextLayout.Align(alignment, rect, shaped.width, h);
        return (new Vector2(x0 + shaped.CaretX(index), y0) / s, h / s);
    }

    /// <summary>The character index nearest to a local x (one-line text).</summary>
    internal int IndexAtLocalX(float x)
    {
        string t = _text.Replace("\n", " ");
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= t.Length; i++)
        {
            float d = MathF.Abs(CaretLocal(i).top.X - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
