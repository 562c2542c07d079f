namespace Stampwell.Engine.Formats;

/// <summary>
/// A byte sequence held as pieces of other arrays: replacing a range or adding at the end only
/// rearranges the pieces, so a buffer edited many times is copied once, when it is written out.
/// </summary>
internal sealed class ByteRope
{
    readonly List<ReadOnlyMemory<byte>> pieces = new();

    public ByteRope(ReadOnlyMemory<byte> start)
    {
        if (!start.IsEmpty) pieces.Add(start);
        Length = start.Length;
    }

    public int Length { get; private set; }

    /// <summary>Puts <paramref name="content"/> and <paramref name="zeros"/> zero bytes in place of <paramref name="length"/> bytes from <paramref name="at"/>.</summary>
    public void Replace(int at, int length, ReadOnlyMemory<byte> content, int zeros = 0)
    {
        if (at < 0 || length < 0 || at + length > Length) throw new ArgumentOutOfRangeException(nameof(at), $"{at} + {length} is outside {Length} bytes.");
        int first = Split(at), end = Split(at + length);
        pieces.RemoveRange(first, end - first);
        var added = new List<ReadOnlyMemory<byte>>(2);
        if (!content.IsEmpty) added.Add(content);
        if (zeros > 0) added.Add(new byte[zeros]);
        pieces.InsertRange(first, added);
        Length += content.Length + zeros - length;
    }

    /// <summary>Adds <paramref name="content"/> at <paramref name="at"/> (at or after the end; the gap is zeros).</summary>
    public void Append(int at, ReadOnlyMemory<byte> content)
    {
        if (at < Length) throw new ArgumentOutOfRangeException(nameof(at), $"{at} is before the end, {Length}.");
        if (at > Length) pieces.Add(new byte[at - Length]);
        if (!content.IsEmpty) pieces.Add(content);
        Length = at + content.Length;
    }

    /// <summary>The index of the piece that starts at <paramref name="position"/>, splitting the piece it falls in.</summary>
    int Split(int position)
    {
        int start = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (position == start) return i;
            if (position < start + p.Length)
            {
                int cut = position - start;
                pieces[i] = p[..cut];
                pieces.Insert(i + 1, p[cut..]);
                return i + 1;
            }
            start += p.Length;
        }
        return pieces.Count;
    }

    public void CopyTo(Span<byte> into)
    {
        if (into.Length < Length) throw new ArgumentException($"{into.Length} bytes cannot hold {Length}.");
        int at = 0;
        foreach (var p in pieces)
        {
            p.Span.CopyTo(into[at..]);
            at += p.Length;
        }
    }

    public void WriteTo(Stream output)
    {
        foreach (var p in pieces) output.Write(p.Span);
    }

    public byte[] ToArray()
    {
        // One piece that is a whole array is that array already.
        if (pieces.Count == 1 && System.Runtime.InteropServices.MemoryMarshal.TryGetArray(pieces[0], out var seg)
            && seg.Offset == 0 && seg.Count == seg.Array!.Length) return seg.Array;
        var all = new byte[Length];
        CopyTo(all);
        return all;
    }
}
