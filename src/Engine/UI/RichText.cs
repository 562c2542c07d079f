/*
 * Turns tagged text into the styled runs that the base label measures and lays out. Parse scans
 * the string from left to right and asks TryTag about each possible tag; the two share a stack of
 * open tags, each kept with the style in force before it, so that an end tag can restore that
 * style. Nothing is cached here: each call to Runs parses the text again.
 */
using System.Globalization;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.UI;

/// <summary>
/// A rich text label: a plain label whose text may hold the tags &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#RRGGBB&gt; (or #RRGGBBAA) and &lt;size=N&gt;, each closed by its end tag.
/// Unknown tags are shown as written.
/// </summary>
public class RichText : Text
{
    /// <summary>The text without its tags.</summary>
    public string plainText => string.Concat(Runs().Select(r => r.text));

    internal override string FullText => plainText;

    internal override IReadOnlyList<TextLayout.Run> Runs() => Parse(text, new TextLayout.Style(fontSize, color, bold, italic));

    internal static List<TextLayout.Run> Parse(string s, TextLayout.Style baseStyle)
    {
        var runs = new List<TextLayout.Run>();
        var stack = new Stack<(string tag, TextLayout.Style style)>();
        var style = baseStyle;
        var sb = new System.Text.StringBuilder();
        void Flush() { if (sb.Length > 0) { runs.Add(new TextLayout.Run(sb.ToString(), style)); sb.Clear(); } }
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                // A refused tag changes neither style nor stack. Only its '<' is added and the
                // scan goes on at the next character, so in "a<<b>x" the second '<' still opens
                // bold.
                if (close > i && TryTag(s[(i + 1)..close], style, stack, out var next))
                {
                    // The text gathered so far belongs to the old style, so it must become a run
                    // before the style changes.
                    Flush();
                    style = next;
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs;
    }

    static bool TryTag(string tag, TextLayout.Style cur, Stack<(string, TextLayout.Style)> stack, out TextLayout.Style next)
    {
        next = cur;
        if (tag.StartsWith('/'))
        {
            string name = tag[1..].ToLowerInvariant();
            // Only the innermost open tag can be closed: in "<b><i>x</b>" the end tag is shown as
            // text and both styles go on.
            if (stack.Count == 0 || stack.Peek().Item1 != name) return false;
            next = stack.Pop().Item2;
            return true;
        }
        string key = tag, value = "";
        int eq = tag.IndexOf('=');
        if (eq >= 0) { key = tag[..eq]; value = tag[(eq + 1)..].Trim('"', '\''); }
        key = key.ToLowerInvariant();
        switch (key)
        {
            case "b": next = cur with { bold = true }; break;
            case "i": next = cur with { italic = true }; break;
            case "size" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0: next = cur with { size = sz }; break;
            // Alpha multiplies with that of the enclosing colour: 0.5 inside 0.5 gives 0.25.
            case "color" when TryColor(value, out var c): next = cur with { color = c with { a = c.a * cur.color.a } }; break;
            default: return false;
        }
        stack.Push((key, cur));
        return true;
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryColor(string v, out Color c)
    {
        c = Color.white;
        if (!v.StartsWith('#') || (v.Length != 7 && v.Length != 9)) return false;
        if (!uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
        // Six digits get an opaque alpha byte, so one unpacking serves both forms: FF8000 becomes
        // FF8000FF.
        if (v.Length == 7) x = (x << 8) | 0xFF;
        c = new Color(((x >> 24) & 255) / 255f, ((x >> 16) & 255) / 255f, ((x >> 8) & 255) / 255f, (x & 255) / 255f);
        return true;
    }
}
