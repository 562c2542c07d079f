/*
 * Finds which way is up in an FBX file from its raw bytes, without building the model. UpDirection
 * checks the magic and hands the file to the binary or the text reader; both fill the same axis
 * and sign variables, which it turns into a unit vector. The binary path walks nested records:
 * ReadHeader decodes one, FindChild steps over siblings, and the property helpers work from a
 * cursor inside a record's property bytes. Malformed data raises FormatException, which
 * UpDirection turns into null.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads the up axis an FBX file declares in its global settings ("UpAxis" 0, 1 or 2 for X, Y or Z,
/// and "UpAxisSign" ±1), from binary and from ASCII files. The general importer leaves these
/// settings unapplied, so the caller turns the model itself.
/// </summary>
internal static class FbxGlobalSettings
{
    static readonly byte[] BinaryMagic = Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0");

    /// <summary>The declared up direction in the file's own axes, or null when the file declares none.</summary>
    public static System.Numerics.Vector3? UpDirection(ReadOnlySpan<byte> file)
    {
        int? axis = null, sign = null;
        try
        {
            // Latin1 gives one character per byte, so decoding cannot fail on text in another
            // encoding; the names searched for are plain ASCII.
            if (file.StartsWith(BinaryMagic)) ReadBinary(file, ref axis, ref sign);
            else ReadAscii(Encoding.Latin1.GetString(file), ref axis, ref sign);
        }
        catch (FormatException) { return null; }
        // A missing axis also fails the range pattern, while a missing sign passes and counts as
        // positive. Axis 2 without a sign gives (0, 0, 1); axis 1 with sign -1 gives (0, -1, 0).
        if (axis is not (>= 0 and <= 2) || sign == 0) return null;
        float s = sign < 0 ? -1f : 1f;
        return axis switch
        {
            0 => new System.Numerics.Vector3(s, 0, 0),
            1 => new System.Numerics.Vector3(0, s, 0),
            _ => new System.Numerics.Vector3(0, 0, s),
        };
    }

    /// <summary>
    /// Matches the name, three more quoted strings and then the number. The quotes around the name
    /// keep out longer names that merely end in UpAxis.
    /// </summary>
    static readonly Regex AsciiSetting = new(
        @"P\s*:\s*""(UpAxis|UpAxisSign)""\s*,\s*""[^""]*""\s*,\s*""[^""]*""\s*,\s*""[^""]*""\s*,\s*(-?\d+)",
        RegexOptions.CultureInvariant);

    static void ReadAscii(string text, ref int? axis, ref int? sign)
    {
        // The settings sit in the GlobalSettings block; model properties never use these names.
        foreach (Match m in AsciiSetting.Matches(text))
        {
            // A number too large for int is passed over, and the first usable value for each name
            // wins.
            if (!int.TryParse(m.Groups[2].Value, out var v)) continue;
            if (m.Groups[1].Value == "UpAxis") axis ??= v; else sign ??= v;
        }
    }

    // Binary layout: a 27-byte header (magic, two bytes, the version), then node records. A record
    // holds its end offset, property count, property bytes (32-bit before version 7500, 64-bit
    // from it), its name, its properties and then its child records up to the end offset.
    static void ReadBinary(ReadOnlySpan<byte> file, ref int? axis, ref int? sign)
    {
        if (file.Length < 27) throw new FormatException("The FBX header is cut short.");
        // The magic takes 21 bytes and two more follow, so the version starts at 23 and the first
        // record at 27.
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file[23..]);
        bool wide = version >= 7500;
        var global = FindChild(file, 27, file.Length, wide, "GlobalSettings");
        if (global is not { } g) return;
        var props = FindChild(file, g.childrenAt, g.end, wide, "Properties70");
        if (props is not { } p) return;
        long pos = p.childrenAt;
        while (ReadHeader(file, pos, p.end, wide) is { } rec)
        {
            // The value is the fifth property, after the name and three that are skipped. Unlike
            // in the text reader, a later record overwrites an earlier one.
            if (rec.name == "P" && rec.properties >= 5)
            {
                long q = rec.propertiesAt;
                var name = ReadString(file, ref q, rec.childrenAt);
                for (int i = 1; i < 4; i++) SkipProperty(file, ref q, rec.childrenAt);
                if (name is "UpAxis" or "UpAxisSign" && ReadInteger(file, ref q, rec.childrenAt) is { } v)
                {
                    if (name == "UpAxis") axis = v; else sign = v;
                }
            }
            pos = rec.end;
        }
    }

    /// <summary>
    /// Positions count from the start of the file. childrenAt also marks where the property bytes
    /// end, so it is the limit when reading them.
    /// </summary>
    readonly record struct Record(string name, long end, long properties, long propertiesAt, long childrenAt);

    /// <summary>The next record between pos and limit, or null at the list's end (an all-zero record).</summary>
    static Record? ReadHeader(ReadOnlySpan<byte> file, long pos, long limit, bool wide)
    {
        // Three numbers of 4 or 8 bytes and one byte for the name length: 3 * 4 + 1 = 13, or 3 * 8
        // + 1 = 25.
        int head = wide ? 25 : 13;
        if (pos + head > limit) return null;
        var s = file[(int)pos..];
        long end = wide ? (long)BinaryPrimitives.ReadUInt64LittleEndian(s) : BinaryPrimitives.ReadUInt32LittleEndian(s);
        long count = wide ? (long)BinaryPrimitives.ReadUInt64LittleEndian(s[8..]) : BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
        long length = wide ? (long)BinaryPrimitives.ReadUInt64LittleEndian(s[16..]) : BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
        int nameLength = s[head - 1];
        if (end == 0) return null;
        long propertiesAt = pos + head + nameLength;
        long childrenAt = propertiesAt + length;
        // An end past pos is what makes the loops that continue at rec.end move forward. A 64-bit
        // end too large for long turns negative in the cast and fails here too.
        if (end <= pos || end > limit || childrenAt > end || count < 0) throw new FormatException("An FBX record runs past its end.");
        var name = Encoding.ASCII.GetString(file.Slice((int)(pos + head), nameLength));
        return new Record(name, end, count, propertiesAt, childrenAt);
    }

    /// <summary>
    /// Looks at siblings only, jumping by end offsets, and returns the first match; nested records
    /// are not searched.
    /// </summary>
    static (long childrenAt, long end)? FindChild(ReadOnlySpan<byte> file, long pos, long limit, bool wide, string name)
    {
        while (ReadHeader(file, pos, limit, wide) is { } rec)
        {
            if (rec.name == name) return (rec.childrenAt, rec.end);
            pos = rec.end;
        }
        return null;
    }

    /// <summary>
    /// Moves q past the property even when it is not a string, so the caller's skipping stays
    /// aligned.
    /// </summary>
    static string? ReadString(ReadOnlySpan<byte> file, ref long q, long limit)
    {
        if (q + 5 > limit) throw new FormatException("An FBX property runs past its record.");
        if (file[(int)q] != (byte)'S') { SkipProperty(file, ref q, limit); return null; }
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(file[(int)(q + 1)..]);
        if (q + 5 + n > limit) throw new FormatException("An FBX string runs past its record.");
        var text = Encoding.UTF8.GetString(file.Slice((int)(q + 5), (int)n));
        q += 5 + n;
        return text;
    }

    /// <summary>
    /// Leaves q in place, and gives null for a type that is not a number or a value cut short.
    /// </summary>
    static int? ReadInteger(ReadOnlySpan<byte> file, ref long q, long limit)
    {
        if (q + 1 > limit) throw new FormatException("An FBX property runs past its record.");
        char t = (char)file[(int)q];
        int size = t switch { 'Y' => 2, 'C' => 1, 'I' => 4, 'L' => 8, 'F' => 4, 'D' => 8, _ => 0 };
        if (size == 0 || q + 1 + size > limit) return null;
        var s = file[(int)(q + 1)..];
        // Clamping keeps an oversized 64-bit value from wrapping: 4294967297 would become 1, a
        // valid axis, but turns into int.MaxValue, which UpDirection rejects.
        return t switch
        {
            'Y' => BinaryPrimitives.ReadInt16LittleEndian(s),
            'C' => s[0],
            'I' => BinaryPrimitives.ReadInt32LittleEndian(s),
            'L' => (int)Math.Clamp(BinaryPrimitives.ReadInt64LittleEndian(s), int.MinValue, int.MaxValue),
            'F' => (int)MathF.Round(BinaryPrimitives.ReadSingleLittleEndian(s)),
            _ => (int)Math.Round(BinaryPrimitives.ReadDoubleLittleEndian(s)),
        };
    }

    static void SkipProperty(ReadOnlySpan<byte> file, ref long q, long limit)
    {
        if (q + 1 > limit) throw new FormatException("An FBX property runs past its record.");
        char t = (char)file[(int)q];
        // Sizes leave out the type byte. A string of 6 bytes has size 4 + 6 = 10, so q moves by
        // 11. Arrays keep their byte length in the last 4 of the 12 bytes before the data.
        long size = t switch
        {
            'Y' => 2, 'C' => 1, 'I' => 4, 'F' => 4, 'D' => 8, 'L' => 8,
            'S' or 'R' => q + 5 <= limit ? 4 + BinaryPrimitives.ReadUInt32LittleEndian(file[(int)(q + 1)..]) : long.MaxValue,
            'f' or 'd' or 'l' or 'i' or 'b' => q + 13 <= limit ? 12 + BinaryPrimitives.ReadUInt32LittleEndian(file[(int)(q + 9)..]) : long.MaxValue,
            _ => long.MaxValue,
        };
        // The marker for an unknown type or a cut header must be tested first, as adding to
        // long.MaxValue would overflow.
        if (size == long.MaxValue || q + 1 + size > limit) throw new FormatException("An FBX property is not readable.");
        q += 1 + size;
    }
}
