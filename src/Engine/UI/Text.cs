using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>A plain text label: size, colour, alignment in its rectangle, wrapping and overflow.</summary>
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

    readonly record struct LayoutKey(string text, int size, bool bold, bool italic, bool wrap, TextOverflow overflow, float w, float h, Color color);
    [NonCopied] LayoutKey? cachedKey;
    [NonCopied] TextLayout? cached;

    /// <summary>The laid-out lines, kept until the text, its style or the rectangle's size changes.</summary>
    internal TextLayout Layout()
    {
        var r = rectTransform.rect;
        var key = new LayoutKey(_text, fontSize, bold, italic, wrap, overflow, r.width, r.height, color);
        if (cached != null && cachedKey == key) return cached;
        var lay = TextLayout.Build(Runs(), wrap ? r.width : -1, 0);
        if (overflow != TextOverflow.Overflow) lay.Fit(r.width, r.height, overflow == TextOverflow.Ellipsis);
        cachedKey = key; cached = lay;
        return lay;
    }

    /// <summary>Width and height the text takes (wrapped at the current width when wrapping).</summary>
    public Vector2 preferredSize
    {
        get
        {
            var lay = TextLayout.Build(Runs(), wrap ? rectTransform.rect.width : -1, 0);
            return new Vector2(lay.width, lay.height);
        }
    }

    public float preferredWidth => TextLayout.Build(Runs(), -1, 0).width;
    public float preferredHeight => preferredSize.Y;

    /// <summary>The lines as shown (after wrapping and overflow), for tests and tools.</summary>
    public string[] shownLines => Layout().lines.Select(l => string.Concat(l.pieces.Select(p => p.text))).ToArray();

    internal override void Draw(UIRenderer r)
    {
        if (_text.Length == 0) return;
        var rt = rectTransform;
        var rect = rt.rect;
        var lay = Layout();
        var m = rt.localToWorldMatrix;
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
        var rect = rectTransform.rect;
        var font = UIFonts.Get(fontSize, bold, italic);
        string t = _text.Replace("\n", " ");
        index = Math.Clamp(index, 0, t.Length);
        float lineW = TextLayout.MeasureText(font, t);
        float h = TextLayout.LineHeightOf(font);
        var (x0, y0) = TextLayout.Align(alignment, rect, lineW, h);
        return (new Vector2(x0 + TextLayout.MeasureText(font, t[..index]), y0), h);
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
