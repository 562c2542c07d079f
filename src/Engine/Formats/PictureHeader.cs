using System.Buffers.Binary;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The size a raster picture's header claims, read from its first bytes without a codec: PNG
/// (IHDR), GIF (the logical screen), BMP (the info header), WebP (VP8, VP8L or VP8X) and JPEG (the
/// first start-of-frame marker). What a file claims is checked before a codec is given it.
/// </summary>
public static class PictureHeader
{
    /// <summary>The size claimed; false when the header is not one of these kinds or too short to tell.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> d, out long width, out long height)
    {
        width = height = 0;
        if (d.Length >= 24 && d[..8].SequenceEqual(Png) && d[12..16].SequenceEqual("IHDR"u8))
            (width, height) = (BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]));
        else if (d.Length >= 10 && d[..4].SequenceEqual("GIF8"u8))
            (width, height) = (BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), BinaryPrimitives.ReadUInt16LittleEndian(d[8..]));
        else if (d.Length >= 26 && d[..2].SequenceEqual("BM"u8))
            (width, height) = (Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d[18..])), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d[22..])));
        else if (d.Length >= 30 && d[..4].SequenceEqual("RIFF"u8) && d[8..12].SequenceEqual("WEBP"u8))
            return WebP(d, out width, out height);
        else if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
            return Jpeg(d, out width, out height);
        else return false;
        return true;
    }

    static ReadOnlySpan<byte> Png => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    static bool WebP(ReadOnlySpan<byte> d, out long width, out long height)
    {
        width = height = 0;
        var chunk = d[12..16];
        if (chunk.SequenceEqual("VP8X"u8))
        {
            width = 1 + (d[24] | d[25] << 8 | d[26] << 16);
            height = 1 + (d[27] | d[28] << 8 | d[29] << 16);
        }
        else if (chunk.SequenceEqual("VP8L"u8) && d[20] == 0x2F)
        {
            uint bits = BinaryPrimitives.ReadUInt32LittleEndian(d[21..]);
            width = 1 + (bits & 0x3FFF);
            height = 1 + ((bits >> 14) & 0x3FFF);
        }
        else if (chunk.SequenceEqual("VP8 "u8))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(d[26..]) & 0x3FFF;
            height = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]) & 0x3FFF;
        }
        else return false;
        return true;
    }

    static bool Jpeg(ReadOnlySpan<byte> d, out long width, out long height)
    {
        width = height = 0;
        int i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            // Start of frame: every SOFn but the DHT (C4), JPG (C8) and DAC (CC) markers.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return true;
            }
            if (marker == 0xDA || length < 2) return false;
            i += 2 + length;
        }
        return false;
    }
}
