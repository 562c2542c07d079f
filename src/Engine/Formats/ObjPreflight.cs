using System.Globalization;
using System.Text;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Looks over an OBJ file before the general importer reads it, for the things its OBJ reader does
/// not survive: a texture coordinate index beyond the file's texture coordinates (it asserts), a
/// homogeneous vertex with w = 0 (it asserts), and a last line without a line break (it drops that
/// line). The first two are refused with the line they are on; the last gets its line break.
/// Vertex and normal indices are checked on the same pass, so every bad index names its line, and
/// so is every corner the reader cannot take: an index 0 or one that is not a whole number.
/// A face of more than <see cref="MaxPolygonCorners"/> corners is cut into triangles here, a strip
/// that zigzags across it from its first corners to its middle ones (exact for a convex face, and
/// no corner shared by more than four triangles, which the normals' smoothing needs): the reader's
/// own cutting takes time with the square of the corners (a minute for 100,000) and loses most of them.
/// </summary>
internal static class ObjPreflight
{
    /// <summary>The most corners of a face left to the reader to cut into triangles.</summary>
    public const int MaxPolygonCorners = 1024;

    /// <summary>The bytes to import: <paramref name="bytes"/>, with a final line break added when missing.</summary>
    public static byte[] Check(byte[] bytes, string name)
    {
        long vertices = 0, texcoords = 0, normals = 0;
        // Positive indices are checked against the final counts (the reader resolves them after
        // reading the whole file), negative ones against the counts so far.
        long maxVertex = 0, maxTexcoord = 0, maxNormal = 0;
        int maxVertexLine = 0, maxTexcoordLine = 0, maxNormalLine = 0;
        ReadOnlySpan<byte> span = bytes;
        int line = 0, offset = 0;
        // Faces written anew as strips of triangles: where each line starts and ends, and its corners.
        var fans = new List<(int start, int end, List<string> corners)>();
        while (span.Length > 0)
        {
            line++;
            int end = span.IndexOf((byte)'\n');
            ReadOnlySpan<byte> text = end < 0 ? span : span[..end];
            int lineStart = offset;
            offset += end < 0 ? span.Length : end + 1;
            span = end < 0 ? ReadOnlySpan<byte>.Empty : span[(end + 1)..];
            text = text.TrimStart(" \t"u8).TrimEnd(" \t\r"u8);
            if (text.Length < 2) continue;
            var keyword = Keyword(text);
            var rest = text[keyword.Length..];
            if (keyword.SequenceEqual("v"u8))
            {
                vertices++;
                var parts = Tokens(rest);
                // four numbers are x, y, z and w; the reader divides by w
                if (parts.Count == 4 && LeadingNumber(parts[3]) == 0)
                    throw new ModelFormatException($"{name}: line {line} has a vertex with w = 0.");
            }
            else if (keyword.SequenceEqual("vt"u8)) texcoords++;
            else if (keyword.SequenceEqual("vn"u8)) normals++;
            else if (keyword.SequenceEqual("f"u8) || keyword.SequenceEqual("l"u8) || keyword.SequenceEqual("p"u8))
            {
                var corners = Tokens(rest);
                if (keyword.SequenceEqual("f"u8) && corners.Count > MaxPolygonCorners) fans.Add((lineStart, end < 0 ? offset : offset - 1, corners));
                foreach (var corner in corners)
                {
                    var idx = corner.Split('/');
                    Index(idx, 0, vertices, ref maxVertex, ref maxVertexLine, line, "vertex", name, corner);
                    Index(idx, 1, texcoords, ref maxTexcoord, ref maxTexcoordLine, line, "texture coordinate", name, corner);
                    Index(idx, 2, normals, ref maxNormal, ref maxNormalLine, line, "normal", name, corner);
                }
            }
        }
        Beyond(maxVertex, vertices, maxVertexLine, "vertex", "vertices", name);
        Beyond(maxTexcoord, texcoords, maxTexcoordLine, "texture coordinate", "texture coordinates", name);
        Beyond(maxNormal, normals, maxNormalLine, "normal", "normals", name);
        if (fans.Count > 0) bytes = WithStrips(bytes, fans);
        if (bytes.Length > 0 && bytes[^1] != (byte)'\n')
        {
            var copy = new byte[bytes.Length + 1];
            bytes.CopyTo(copy, 0);
            copy[^1] = (byte)'\n';
            return copy;
        }
        return bytes;
    }

    /// <summary>The file with each of the given face lines replaced by a strip of triangles over its corners, wound as the face is.</summary>
    static byte[] WithStrips(byte[] bytes, List<(int start, int end, List<string> corners)> faces)
    {
        using var result = new MemoryStream(bytes.Length + faces.Sum(f => f.corners.Count * 24));
        int at = 0;
        foreach (var (start, end, corners) in faces)
        {
            result.Write(bytes, at, start - at);
            var strip = new StringBuilder();
            void Triangle(int a, int b, int c) => strip.Append("f ").Append(corners[a]).Append(' ').Append(corners[b]).Append(' ').Append(corners[c]).Append('\n');
            int lo = 0, hi = corners.Count - 1;
            for (bool left = true; hi - lo >= 2; left = !left)
            {
                if (left) { Triangle(lo, lo + 1, hi); lo++; }
                else { Triangle(lo, hi - 1, hi); hi--; }
            }
            // The line's own break (if it has one) follows.
            if (strip.Length > 0) strip.Length--;
            result.Write(Encoding.Latin1.GetBytes(strip.ToString()));
            at = end;
        }
        result.Write(bytes, at, bytes.Length - at);
        return result.ToArray();
    }

    static ReadOnlySpan<byte> Keyword(ReadOnlySpan<byte> text)
    {
        int i = text.IndexOfAny(" \t"u8);
        return i < 0 ? text : text[..i];
    }

    static List<string> Tokens(ReadOnlySpan<byte> rest)
    {
        var list = new List<string>();
        foreach (var t in Encoding.Latin1.GetString(rest).Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (t.StartsWith('#')) break;
            list.Add(t);
        }
        return list;
    }

    static void Index(string[] parts, int slot, long countSoFar, ref long maxPositive, ref int maxLine, int line, string what, string name, string corner)
    {
        if (slot >= parts.Length || parts[slot].Length == 0) return;
        var text = parts[slot];
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            // a run of digits too long for a number names an index far beyond the file's
            if (text.TrimStart('+', '-').Length > 0 && text.TrimStart('+', '-').All(char.IsAsciiDigit)) i = text.StartsWith('-') ? long.MinValue / 2 : long.MaxValue;
            else if (parts.Length == 1) throw new ModelFormatException($"{name}: line {line} has the face corner \"{corner}\", which is not a whole number.");
            else throw new ModelFormatException($"{name}: line {line} has the face corner \"{corner}\", whose {what} index \"{text}\" is not a whole number.");
        }
        if (i == 0) throw new ModelFormatException($"{name}: line {line} names {what} 0, but OBJ counts its {what} indices from 1.");
        if (i < 0 && countSoFar + i < 0)
            throw new ModelFormatException($"{name}: line {line} names {what} {i}, but only {countSoFar} come before it.");
        if (i > maxPositive) { maxPositive = i; maxLine = line; }
    }

    static void Beyond(long max, long count, int line, string what, string whats, string name)
    {
        if (max > count) throw new ModelFormatException($"{name}: line {line} names {what} {max}, but the file has {count} {whats}.");
    }

    /// <summary>The number at the start of a token, as the reader takes it (no number counts as 0).</summary>
    static double LeadingNumber(string token)
    {
        int n = 0;
        while (n < token.Length && (char.IsDigit(token[n]) || token[n] is '+' or '-' or '.' or 'e' or 'E')) n++;
        for (; n > 0; n--)
            if (double.TryParse(token.AsSpan(0, n), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        return 0;
    }
}
