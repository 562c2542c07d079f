using System.Text;
using System.Xml;

namespace Stampwell.Engine.Formats;

/// <summary>
/// What an SVG must be before it is drawn: a picture wholly of its own. It may name nothing outside
/// itself (no file, no address, no style sheet, no document type with entities: the renderer is
/// never asked to read or fetch anything), run no script, and stay within bounds of elements, depth
/// and what its references (a use, a pattern, a gradient) make of it when drawn, so a nested or huge
/// one is refused before it takes the time and memory.
/// </summary>
public static class SvgGate
{
    /// <summary>Elements an SVG may hold.</summary>
    public const int MaxElements = 50_000;
    /// <summary>How deep its elements may nest.</summary>
    public const int MaxDepth = 256;
    /// <summary>Elements it may come to once every reference is drawn where it is made.</summary>
    public const long MaxDrawnElements = 200_000;

    /// <summary>Whether the bytes begin like an SVG document (an XML declaration, a comment or the svg element, after any byte order mark and blanks).</summary>
    public static bool LooksLikeSvg(ReadOnlySpan<byte> data)
    {
        var head = data[..Math.Min(data.Length, 4096)];
        if (head.StartsWith("\xEF\xBB\xBF"u8)) head = head[3..];
        int i = 0;
        while (i < head.Length && head[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        head = head[i..];
        if (!head.StartsWith("<"u8)) return false;
        return head.StartsWith("<svg"u8) || ((head.StartsWith("<?xml"u8) || head.StartsWith("<!--"u8) || head.StartsWith("<!DOCTYPE svg"u8)) && head.IndexOf("<svg"u8) >= 0);
    }

    /// <summary>The document's text when it may be drawn; else fails with <see cref="PictureImportException"/> saying why.</summary>
    public static string Check(ReadOnlySpan<byte> data)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { throw new PictureImportException("The SVG picture is damaged: its text is not UTF-8."); }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
        };
        var walk = new Walk();
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            while (reader.Read()) walk.Take(reader);
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
        {
            throw new PictureImportException("The SVG declares a document type, which could name outside files: it is not imported.");
        }
        catch (XmlException e) { throw new PictureImportException($"The SVG picture is damaged ({e.Message})."); }
        if (!walk.sawSvg) throw new PictureImportException("The file is no SVG picture: it has no svg element.");
        walk.CheckDrawnSize();
        return text;
    }

    /// <summary>A reference that stays inside the document (#id), or embedded picture data that is no SVG.</summary>
    static bool Inside(string reference)
    {
        var r = reference.Trim().Trim('\'', '"').Trim();
        if (r.StartsWith('#')) return true;
        return r.StartsWith("data:image/", StringComparison.OrdinalIgnoreCase) && !r.StartsWith("data:image/svg", StringComparison.OrdinalIgnoreCase);
    }

    static PictureImportException Outside(string what)
    {
        var shown = what.Trim();
        if (shown.Length > 80) shown = shown[..77] + "...";
        return new PictureImportException($"The SVG names something outside itself ({shown}); nothing outside a picture is read or fetched, so it is not imported.");
    }

    /// <summary>Checks every url(...) in a style or attribute text, and that it imports no style sheet.</summary>
    static void CheckStyleText(string value)
    {
        if (value.Contains("@import", StringComparison.OrdinalIgnoreCase)) throw Outside("@import");
        int at = 0;
        while ((at = value.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            int end = value.IndexOf(')', at);
            var target = end < 0 ? value[at..] : value[at..end];
            if (!Inside(target)) throw Outside(target);
        }
    }

    /// <summary>The walk through the document: the checks of each node, and the graph of what is drawn from what.</summary>
    sealed class Walk
    {
        public bool sawSvg;
        readonly List<List<int>> edges = new();
        readonly List<string?> refs = new();
        readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
        readonly Stack<int> open = new();
        bool inStyle;

        public void Take(XmlReader reader)
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    Element(reader);
                    break;
                case XmlNodeType.EndElement:
                    if (open.Count > 0) open.Pop();
                    inStyle = false;
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                    CheckStyleText(reader.Value);
                    break;
                case XmlNodeType.ProcessingInstruction:
                    throw Outside("<?" + reader.Name + " " + reader.Value + "?>");
                case XmlNodeType.EntityReference:
                    throw Outside("&" + reader.Name + ";");
            }
        }

        void Element(XmlReader reader)
        {
            var name = reader.LocalName;
            if (name == "svg") sawSvg = true;
            if (name == "script") throw new PictureImportException("The SVG holds a script, which is never run: it is not imported.");
            if (edges.Count >= MaxElements) throw new PictureImportException($"The SVG is too large to import (over {MaxElements} elements).");
            if (open.Count >= MaxDepth) throw new PictureImportException($"The SVG nests too deep to import (over {MaxDepth} levels).");
            int node = edges.Count;
            edges.Add(new List<int>());
            refs.Add(null);
            if (open.Count > 0) edges[open.Peek()].Add(node);
            inStyle = name == "style";
            Attributes(reader, node);
            if (!reader.IsEmptyElement) open.Push(node);
            else inStyle = false;
        }

        void Attributes(XmlReader reader, int node)
        {
            if (!reader.MoveToFirstAttribute()) return;
            do
            {
                var local = reader.LocalName;
                var value = reader.Value;
                if (local == "id") ids.TryAdd(value.Trim(), node);
                if (local is "href" or "src")
                {
                    if (!Inside(value)) throw Outside(value);
                    if (value.TrimStart().StartsWith('#')) refs[node] = value.Trim()[1..];
                }
                else if (value.Contains("url(", StringComparison.OrdinalIgnoreCase) || value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                {
                    CheckStyleText(value);
                    var at = value.IndexOf("url(#", StringComparison.OrdinalIgnoreCase);
                    if (at >= 0 && refs[node] == null)
                    {
                        int end = value.IndexOf(')', at);
                        refs[node] = end < 0 ? value[(at + 5)..] : value[(at + 5)..end];
                    }
                }
            } while (reader.MoveToNextAttribute());
            reader.MoveToElement();
        }

        /// <summary>
        /// Counts the elements drawn, each reference counted as a copy of what it names (walked
        /// without recursion, so a long chain does not run the stack out); a reference to itself, or
        /// more than <see cref="MaxDrawnElements"/>, refuses the picture.
        /// </summary>
        public void CheckDrawnSize()
        {
            int n = edges.Count;
            var size = new long[n];
            var state = new byte[n];
            var stack = new Stack<(int node, int next)>();
            for (int root = 0; root < n; root++)
            {
                if (state[root] != 0) continue;
                stack.Push((root, 0));
                state[root] = 1;
                while (stack.Count > 0)
                {
                    var (node, next) = stack.Pop();
                    var outs = Outs(node);
                    if (next < outs.Count)
                    {
                        stack.Push((node, next + 1));
                        int to = outs[next];
                        if (state[to] == 1) throw new PictureImportException("The SVG refers to itself in a loop: it is not imported.");
                        if (state[to] == 0) { state[to] = 1; stack.Push((to, 0)); }
                        continue;
                    }
                    long total = 1;
                    foreach (var to in outs) total = Math.Min(total + size[to], MaxDrawnElements + 1);
                    size[node] = total;
                    state[node] = 2;
                    if (total > MaxDrawnElements) throw new PictureImportException($"The SVG is too complex to import: drawn, it makes over {MaxDrawnElements} elements.");
                }
            }
        }

        List<int> Outs(int node)
        {
            var list = edges[node];
            if (refs[node] is { } r && ids.TryGetValue(r, out var target) && !list.Contains(target)) list.Add(target);
            return list;
        }
    }
}
