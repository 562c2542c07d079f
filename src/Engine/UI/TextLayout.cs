using System.Globalization;
using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.UI;

/// <summary>Breaks styled text into lines inside a width and places each piece.</summary>
internal sealed class TextLayout
{
    internal readonly record struct Style(float size, Color color, bool bold, bool italic);
    internal readonly record struct Run(string text, Style style);
    internal readonly record struct Piece(string text, UIFont font, float x, float y, Color color, int sourceStart);
    internal sealed class Line
    {
        /// <summary>The pieces in reading order, placed one after another from the left.</summary>
        public readonly List<Piece> pieces = new();
        /// <summary>The pieces in the order they are shown from the left, where they are drawn (the same as <see cref="pieces"/> in left-to-right text).</summary>
        public List<Piece> shown = new();
        public float width, height, top;
    }

    public readonly List<Line> lines = new();
    public float width, height;
    /// <summary>A word wider than a whole line had to be broken between characters.</summary>
    public bool brokeWord;
    /// <summary>Text was left out or cut to fit the rectangle.</summary>
    public bool cut;
    /// <summary>The base font size the lines were laid out at.</summary>
    public float fontSize;
    /// <summary>The text reads from right to left: its first strong letter is Arabic or Hebrew.</summary>
    public bool rightToLeft;

    static UIFont Font(Style s, string language) => UIFonts.Get(s.size, s.bold, s.italic, language);
    static float Measure(UIFont f, string t) => t.Length == 0 ? 0 : f.Measure(t);
    internal static float LineHeightOf(UIFont f) => f.LineHeight;

    /// <summary>
    /// Lays runs out; <paramref name="maxWidth"/> below 0 means no wrapping. A word wider than a whole
    /// line is broken between characters, or with <paramref name="breakWords"/> false kept whole on a
    /// line of its own (wider than the width, for <see cref="Fit"/> to cut). The text is shaped for
    /// <paramref name="language"/> (a BCP 47 tag, or empty).
    /// </summary>
    public static TextLayout Build(IReadOnlyList<Run> runs, float maxWidth, float minLineHeight, bool breakWords = true, string language = "")
    {
        var lay = new TextLayout { minLineHeight = minLineHeight, line = new Line { height = minLineHeight } };
        bool mixed = false;
        foreach (var run in runs) if (BidiText.HasRightToLeft(run.text)) mixed = true;
        lay.rightToLeft = mixed && BidiText.StartsRightToLeft(string.Concat(runs.Select(r => r.text)));
        int sourcePos = 0;
        foreach (var run in runs)
        {
            var font = Font(run.style, language);
            float lh = LineHeightOf(font);
            foreach (var tok in Tokens(run.text))
            {
                int start = sourcePos;
                sourcePos += tok.Length;
                lay.Place(tok, start, font, lh, run.style.color, maxWidth, breakWords);
            }
        }
        lay.NewLine();
        lay.Stack();
        lay.Order(mixed);
        return lay;
    }

    /// <summary>
    /// Works out where each line's pieces are shown: in text with right-to-left words the pieces
    /// take the order of the bidirectional algorithm (words of Arabic or Hebrew from the right,
    /// Latin words and numbers inside them from the left), each piece keeping its own width.
    /// </summary>
    void Order(bool mixed)
    {
        foreach (var l in lines)
        {
            if (!mixed) { l.shown = l.pieces; continue; }
            int n = l.pieces.Count;
            // Spaces at the end of the line take no room, on whichever side they would be shown.
            while (n > 0 && l.pieces[n - 1].text.Trim().Length == 0) n--;
            var kinds = new char[n];
            for (int i = 0; i < n; i++) kinds[i] = BidiText.Representative(l.pieces[i].text);
            var levels = BidiText.Levels(new string(kinds), rightToLeft);
            var order = Enumerable.Range(0, n).ToList();
            BidiText.Reorder(order, i => levels[i]);
            var shown = new List<Piece>(n);
            float x = 0;
            foreach (int i in order)
            {
                var p = l.pieces[i];
                shown.Add(p with { x = x });
                x += Measure(p.font, p.text);
            }
            l.shown = shown;
        }
    }

    // The line being filled while the layout is built, and where on it the next piece goes.
    Line line = null!;
    float x, minLineHeight;

    void NewLine()
    {
        line.width = x;
        lines.Add(line);
        line = new Line { height = minLineHeight };
        x = 0;
    }

    /// <summary>Places one token (a word, its spaces, a line break), beginning a line where it does not fit.</summary>
    void Place(string tok, int start, UIFont font, float lh, Color color, float maxWidth, bool breakWords)
    {
        if (tok == "\n") { line.height = Math.Max(line.height, lh); NewLine(); return; }
        bool space = tok[0] == ' ';
        float w = Measure(font, tok);
        if (maxWidth >= 0 && x > 0 && x + w > maxWidth + 0.01f)
        {
            if (space) { line.height = Math.Max(line.height, lh); NewLine(); return; }
            NewLine();
        }
        var (rest, restStart) = maxWidth >= 0 && !space ? BreakWide(tok, start, font, lh, color, maxWidth, breakWords) : (tok, start);
        if (rest.Length == 0) return;
        Add(rest, restStart, font, lh, color);
    }

    /// <summary>A word wider than the whole line is broken between characters (or, without <paramref name="breakWords"/>, kept whole); returns what is left of it.</summary>
    (string rest, int restStart) BreakWide(string rest, int restStart, UIFont font, float lh, Color color, float maxWidth, bool breakWords)
    {
        while (Measure(font, rest) > maxWidth + 0.01f && rest.Length > 1)
        {
            brokeWord = true;
            if (!breakWords) break;
            int n = NextCluster(rest, 0);
            while (n < rest.Length && x + Measure(font, rest[..NextCluster(rest, n)]) <= maxWidth) n = NextCluster(rest, n);
            if (x > 0 && x + Measure(font, rest[..n]) > maxWidth) { NewLine(); continue; }
            Add(rest[..n], restStart, font, lh, color);
            rest = rest[n..]; restStart += n;
            NewLine();
        }
        return (rest, restStart);
    }

    void Add(string text, int sourceStart, UIFont font, float lh, Color color)
    {
        line.pieces.Add(new Piece(text, font, x, 0, color, sourceStart));
        line.height = Math.Max(line.height, lh);
        x += Measure(font, text);
    }

    /// <summary>Puts the lines one under another and takes each one's width without its trailing spaces.</summary>
    void Stack()
    {
        float top = 0;
        foreach (var l in lines)
        {
            l.top = top;
            top += l.height;
            // Trailing spaces take no room at a line's end.
            float w = 0;
            foreach (var p in l.pieces) if (p.text.Trim().Length > 0) w = p.x + Measure(p.font, p.text);
            l.width = w;
            width = Math.Max(width, w);
        }
        height = top;
    }

    /// <summary>
    /// Yields line breaks, runs of spaces, single CJK characters and words, none of them empty: "ab
    /// 你好" gives "ab", "  ", "你", "好". Text can therefore wrap between CJK characters without a
    /// space.
    /// </summary>
    static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '\n') { yield return "\n"; i++; continue; }
            if (s[i] == '\r') { i++; continue; }
            int j = i;
            bool space = s[i] == ' ';
            if (!space && IsCjk(s[i])) { yield return s[i].ToString(); i++; continue; }
            while (j < s.Length && s[j] != '\n' && (s[j] == ' ') == space && (space || !IsCjk(s[j]))) j++;
            yield return s[i..j];
            i = j;
        }
    }

    /// <summary>Where the cluster (a letter with its marks, a Thai or Devanagari syllable) that starts at <paramref name="i"/> ends: text is broken only between them.</summary>
    static int NextCluster(string s, int i) => i >= s.Length ? s.Length : i + Math.Max(1, StringInfo.GetNextTextElementLength(s, i));

    /// <summary>Where the cluster that ends at <paramref name="end"/> starts.</summary>
    static int PreviousCluster(string s, int end)
    {
        int i = 0, last = 0;
        while (i < end) { last = i; i = NextCluster(s, i); }
        return last;
    }

    /// <summary>
    /// Variation selectors (FE00 to FE0F) are left out of the range so that they stay in one token
    /// with a symbol such as U+2764 before them.
    /// </summary>
    static bool IsCjk(char c) => c >= 0x2E80 && c <= 0xFFEF && !(c >= 0xFE00 && c <= 0xFE0F);

    /// <summary>Cuts lines that do not fit a rectangle, adding an ellipsis where asked.</summary>
    public void Fit(float maxWidth, float maxHeight, bool ellipsis)
    {
        bool cut = false;
        while (lines.Count > 1 && lines[^1].top + lines[^1].height > maxHeight + 0.5f) { lines.RemoveAt(lines.Count - 1); cut = true; }
        bool dropped = cut;
        foreach (var l in lines)
        {
            bool last = l == lines[^1];
            if (l.width <= maxWidth + 0.5f && !(last && dropped && ellipsis)) continue;
            CutLine(l, maxWidth, ellipsis);
            cut = true;
        }
        this.cut = cut;
        height = lines.Count == 0 ? 0 : lines[^1].top + lines[^1].height;
        width = lines.Count == 0 ? 0 : lines.Max(l => l.width);
        Order(lines.Any(l => l.pieces.Any(p => BidiText.HasRightToLeft(p.text))));
    }

    static void CutLine(Line l, float maxWidth, bool ellipsis)
    {
        const string dots = "…";
        var lastFont = l.pieces.Count > 0 ? l.pieces[^1].font : null;
        float dw = ellipsis && lastFont != null ? Measure(lastFont, dots) : 0;
        float limit = maxWidth - dw;
        var kept = new List<Piece>();
        foreach (var p in l.pieces)
        {
            float pw = Measure(p.font, p.text);
            if (p.x + pw <= limit) { kept.Add(p); continue; }
            int n = p.text.Length;
            while (n > 0 && p.x + Measure(p.font, p.text[..n]) > limit) n = PreviousCluster(p.text, n);
            if (n > 0) kept.Add(p with { text = p.text[..n].TrimEnd() });
            break;
        }
        while (ellipsis && kept.Count > 0 && kept[^1].text.Trim().Length == 0) kept.RemoveAt(kept.Count - 1);
        l.pieces.Clear();
        l.pieces.AddRange(kept);
        float x = kept.Count == 0 ? 0 : kept[^1].x + Measure(kept[^1].font, kept[^1].text);
        if (ellipsis && lastFont != null) { l.pieces.Add(new Piece(dots, lastFont, x, 0, kept.Count > 0 ? kept[^1].color : l.pieces.Count > 0 ? l.pieces[0].color : Color.white, -1)); x += dw; }
        l.width = x;
    }

    /// <summary>Horizontal start of a line and vertical start of the block for an alignment in a rectangle.</summary>
    public static (float x, float y) Align(TextAnchor a, RectF rect, float lineWidth, float blockHeight)
    {
        // Relies on the anchor values running left to right, then top to bottom: 5 is column 2,
        // row 1, the middle of the right edge.
        int col = (int)a % 3, row = (int)a / 3;
        float x = col switch { 0 => rect.xMin, 1 => rect.xMin + (rect.width - lineWidth) / 2, _ => rect.xMax - lineWidth };
        // y is the top of the block: with yMax 50, height 100 and a block of 40, the middle row
        // gives 50 - 30 = 20.
        float y = row switch { 0 => rect.yMax, 1 => rect.yMax - (rect.height - blockHeight) / 2, _ => rect.yMin + blockHeight };
        return (MathF.Round(x), MathF.Round(y));
    }
}
