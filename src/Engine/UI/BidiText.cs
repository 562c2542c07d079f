namespace Stampwell.Engine.UI;

/// <summary>
/// The order of the directions in a line of text, after the Unicode bidirectional algorithm without
/// explicit embeddings: Arabic and Hebrew letters read from right to left, other letters from left to
/// right; digits stay left to right inside right-to-left text (and go with a left-to-right word
/// before them); spaces and punctuation take the
/// direction of the letters on both sides of them, or the paragraph's when those differ.
/// </summary>
internal static class BidiText
{
    internal enum Kind : byte { Left, Right, Number, Neutral, Mark }

    /// <summary>A run of the text in one direction: where it starts, its length and its embedding level (odd: right to left).</summary>
    internal readonly record struct Run(int start, int length, int level)
    {
        public bool rightToLeft => (level & 1) == 1;
    }

    public static Kind KindOf(char c)
    {
        if (c is >= '0' and <= '9' || c is >= '\u0660' and <= '\u0669' || c is >= '\u06F0' and <= '\u06F9') return Kind.Number;
        if (c is >= '\u0591' and <= '\u05C7' || c is >= '\u0610' and <= '\u061A' || c is >= '\u064B' and <= '\u065F' || c == '\u0670') return Kind.Mark;
        if (c is >= '\u0590' and <= '\u08FF' || c is >= '\uFB1D' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFF') return Kind.Right;
        if (char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsSeparator(c) || char.IsControl(c)) return Kind.Neutral;
        var cat = char.GetUnicodeCategory(c);
        if (cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark) return Kind.Mark;
        return Kind.Left;
    }

    /// <summary>Whether the first strong letter of the text reads from right to left.</summary>
    public static bool StartsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            var k = KindOf(c);
            if (k == Kind.Right) return true;
            if (k == Kind.Left) return false;
        }
        return false;
    }

    /// <summary>Whether any character of the text reads from right to left.</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (var c in text) if (KindOf(c) == Kind.Right) return true;
        return false;
    }

    /// <summary>The text's runs of one level, in the order they are shown from left to right.</summary>
    public static List<Run> VisualRuns(string text, bool rightToLeft)
    {
        var levels = Levels(text, rightToLeft);
        var runs = new List<Run>();
        for (int i = 0; i < text.Length;)
        {
            int j = i + 1;
            while (j < text.Length && levels[j] == levels[i]) j++;
            runs.Add(new Run(i, j - i, levels[i]));
            i = j;
        }
        Reorder(runs, r => r.level);
        return runs;
    }

    /// <summary>Puts items in the order they are shown: from the highest level down to the lowest odd one, each stretch at that level or above is reversed.</summary>
    public static void Reorder<T>(List<T> items, Func<T, int> level)
    {
        if (items.Count < 2) return;
        int max = 0, minOdd = int.MaxValue;
        foreach (var it in items)
        {
            int l = level(it);
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        for (int l = max; l >= minOdd && l > 0; l--)
        {
            for (int i = 0; i < items.Count;)
            {
                if (level(items[i]) < l) { i++; continue; }
                int j = i;
                while (j < items.Count && level(items[j]) >= l) j++;
                items.Reverse(i, j - i);
                i = j;
            }
        }
    }

    /// <summary>A character that stands for a whole word in <see cref="Levels"/>: its first strong letter, else a digit if it has one, else a space.</summary>
    public static char Representative(string word)
    {
        bool number = false;
        foreach (var c in word)
        {
            var k = KindOf(c);
            if (k == Kind.Right) return '\u05D0';
            if (k == Kind.Left) return 'a';
            if (k == Kind.Number) number = true;
        }
        return number ? '1' : ' ';
    }

    /// <summary>The embedding level of each character.</summary>
    public static int[] Levels(string text, bool rightToLeft)
    {
        int para = rightToLeft ? 1 : 0;
        var kinds = new Kind[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            var k = KindOf(text[i]);
            // A combining mark takes the kind of what it sits on.
            kinds[i] = k == Kind.Mark ? (i > 0 ? kinds[i - 1] : Kind.Neutral) : k;
        }
        var levels = new int[text.Length];
        Kind lastStrong = rightToLeft ? Kind.Right : Kind.Left;
        for (int i = 0; i < text.Length; i++)
        {
            var k = kinds[i];
            if (k == Kind.Left) { levels[i] = rightToLeft ? 2 : 0; lastStrong = Kind.Left; }
            else if (k == Kind.Right) { levels[i] = 1; lastStrong = Kind.Right; }
            // A number after a left-to-right letter goes with it.
            else if (k == Kind.Number && lastStrong == Kind.Left) { kinds[i] = Kind.Left; levels[i] = rightToLeft ? 2 : 0; }
            else if (k == Kind.Number) levels[i] = 2;
            else levels[i] = -1;
        }
        ResolveNeutrals(kinds, levels, para, rightToLeft);
        return levels;
    }

    /// <summary>Spaces and punctuation between letters of one direction take it (digits count as right to left here); others the paragraph's.</summary>
    static void ResolveNeutrals(Kind[] kinds, int[] levels, int para, bool rightToLeft)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] >= 0) continue;
            int j = i;
            while (j < levels.Length && levels[j] < 0) j++;
            bool before = i == 0 ? rightToLeft : IsRightward(kinds, levels, i - 1);
            bool after = j == levels.Length ? rightToLeft : IsRightward(kinds, levels, j);
            int level = before == after ? (before ? 1 : (rightToLeft ? 2 : 0)) : para;
            for (int k = i; k < j; k++) levels[k] = level;
            i = j - 1;
        }
    }

    static bool IsRightward(Kind[] kinds, int[] levels, int i) => kinds[i] == Kind.Right || (kinds[i] == Kind.Number && levels[i] == 2);
}
