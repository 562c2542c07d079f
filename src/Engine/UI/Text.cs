using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A plain text label: size, colour, alignment in its rectangle, wrapping and overflow. The glyphs
/// are rasterised at the size they are drawn on the screen (the font size times the canvas scale),
/// so text stays crisp at every window size; sizes and positions are in the element's own units.
/// </summary>
public class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize { get; set; } = 24;
    public bool bold { get; set; }
    public bool italic { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get; set; } = true;
    public TextOverflow overflow { get; set; } = TextOverflow.Overflow;

    public Text() { raycastTarget = false; }

    internal virtual IReadOnlyList<TextLayout.Run> Runs() =>
        new[] { new TextLayout.Run(_text, new TextLayout.Style(fontSize, color, bold, italic)) };

    readonly record struct LayoutKey(string text, int size, bool bold, bool italic, bool wrap, TextOverflow overflow, float w, float h, Color color, float scale);
    [NonCopied] LayoutKey? cachedKey;
    [NonCopied] TextLayout? cached;

    /// <summary>Screen pixels per unit of the element (the canvas scale); glyphs are made at that many pixels per font unit.</summary>
    internal float pixelScale
    {
        get
        {
            float s = MathF.Abs(rectTransform.lossyScale.Y);
            return s > 1e-4f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>The runs with their sizes in whole screen pixels.</summary>
    IReadOnlyList<TextLayout.Run> PixelRuns(float s) =>
        Runs().Select(run => run with { style = run.style with { size = MathF.Max(1, MathF.Round(run.style.size * s)) } }).ToList();

    /// <summary>The laid-out lines in screen pixels, kept until the text, its style, the rectangle's size or the scale changes.</summary>
    internal TextLayout Layout()
    {
        var r = rectTransform.rect;
        float s = pixelScale;
        var key = new LayoutKey(_text, fontSize, bold, italic, wrap, overflow, r.width, r.height, color, s);
        if (cached != null && cachedKey == key) return cached;
        var lay = TextLayout.Build(PixelRuns(s), wrap ? r.width * s : -1, 0);
        if (overflow != TextOverflow.Overflow) lay.Fit(r.width * s, r.height * s, overflow == TextOverflow.Ellipsis);
        cachedKey = key; cached = lay;
        return lay;
    }

    /// <summary>Width and height the text takes (wrapped at the current width when wrapping).</summary>
    public Vector2 preferredSize
    {
        get
        {
            float s = pixelScale;
            var lay = TextLayout.Build(PixelRuns(s), wrap ? rectTransform.rect.width * s : -1, 0);
            return new Vector2(lay.width, lay.height) / s;
        }
    }

    public float preferredWidth { get { float s = pixelScale; return TextLayout.Build(PixelRuns(s), -1, 0).width / s; } }
    public float preferredHeight => preferredSize.Y;

    /// <summary>The lines as shown (after wrapping and overflow), for tests and tools.</summary>
    public string[] shownLines => Layout().lines.Select(l => string.Concat(l.pieces.Select(p => p.text))).ToArray();

    /// <summary>The rectangle the shown lines take, in the element's local units (empty text: a zero-size one at the pivot).</summary>
    public RectF shownBounds
    {
        get
        {
            if (_text.Length == 0) return new RectF(0, 0, 0, 0);
            float s = pixelScale;
            var lay = Layout();
            var px = PixelRect(rectTransform.rect, s);
            float x0 = float.MaxValue, x1 = float.MinValue;
            var (_, top) = TextLayout.Align(alignment, px, 0, lay.height);
            foreach (var line in lay.lines)
            {
                var (lx, _) = TextLayout.Align(alignment, px, line.width, lay.height);
                x0 = MathF.Min(x0, lx); x1 = MathF.Max(x1, lx + line.width);
            }
            if (x0 > x1) x0 = x1 = px.x;
            return new RectF(x0 / s, (top - lay.height) / s, (x1 - x0) / s, lay.height / s);
        }
    }

    static RectF PixelRect(RectF r, float s) => new(r.x * s, r.y * s, r.width * s, r.height * s);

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
            foreach (var p in line.pieces)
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
        var font = UIFonts.Get(MathF.Max(1, MathF.Round(fontSize * s)), bold, italic);
        string t = _text.Replace("\n", " ");
        index = Math.Clamp(index, 0, t.Length);
        float lineW = TextLayout.MeasureText(font, t);
        float h = TextLayout.LineHeightOf(font);
        var (x0, y0) = TextLayout.Align(alignment, rect, lineW, h);
        return (new Vector2(x0 + TextLayout.MeasureText(font, t[..index]), y0) / s, h / s);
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
