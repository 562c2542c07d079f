using System.Buffers.Binary;
using FontStashSharp;
using Stampwell.Engine.Desktop;

namespace Stampwell.Engine.UI;

/// <summary>
/// The fonts of the user interface: DejaVu Sans (regular, bold, oblique) with a CJK fallback
/// (WenQuanYi Micro Hei), found through the system's fontconfig and read on first use.
/// </summary>
public static class UIFonts
{
    const string Family = "DejaVu Sans", CjkFamily = "WenQuanYi Micro Hei";
    // Where Debian puts them, for a system without fontconfig's fc-match.
    static readonly string[] dejaVuDirs = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" };
    static readonly string[] cjkFiles = { "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc" };
    static readonly Dictionary<(bool, bool), FontSystem> systems = new();
    static byte[]? cjk;
    static bool cjkLooked;
    static object? device;

    /// <summary>Glyph atlases live on one graphics device: a new device starts them afresh.</summary>
    internal static void UseDevice(object graphicsDevice)
    {
        lock (systems)
        {
            if (ReferenceEquals(device, graphicsDevice)) return;
            device = graphicsDevice;
            foreach (var fs in systems.Values) fs.Reset();
        }
    }

    /// <summary>The font of a style at a pixel size.</summary>
    internal static SpriteFontBase Get(float size, bool bold = false, bool italic = false)
    {
        lock (systems)
        {
            if (!systems.TryGetValue((bold, italic), out var fs))
            {
                var (style, file) = (bold, italic) switch
                {
                    (false, false) => ("Regular", "DejaVuSans.ttf"),
                    (true, false) => ("Bold", "DejaVuSans-Bold.ttf"),
                    (false, true) => ("Oblique", "DejaVuSans-Oblique.ttf"),
                    _ => ("Bold Oblique", "DejaVuSans-BoldOblique.ttf"),
                };
                fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 });
                fs.AddFont(File.ReadAllBytes(FindDejaVu(style, file)));
                var c = Cjk();
                if (c != null) fs.AddFont(c);
                systems[(bold, italic)] = fs;
            }
            return fs.GetFont(Math.Clamp(size, 1f, 512f));
        }
    }

    /// <summary>The font file of a style, for drawing text outside the interface (3D text).</summary>
    internal static string FontFile(bool bold, bool italic) => (bold, italic) switch
    {
        (false, false) => FindDejaVu("Regular", "DejaVuSans.ttf"),
        (true, false) => FindDejaVu("Bold", "DejaVuSans-Bold.ttf"),
        (false, true) => FindDejaVu("Oblique", "DejaVuSans-Oblique.ttf"),
        _ => FindDejaVu("Bold Oblique", "DejaVuSans-BoldOblique.ttf"),
    };

    /// <summary>The file of a style of the interface font; a style that is not installed falls back to the regular one.</summary>
    static string FindDejaVu(string style, string file)
    {
        if (SystemFonts.Find(Family, style, dejaVuDirs.Select(d => Path.Combine(d, file))) is { } face) return face.file;
        if (style != "Regular") return FindDejaVu("Regular", "DejaVuSans.ttf");
        throw new FileNotFoundException($"The user-interface font {Family} ({file}) is not installed: install the package fonts-dejavu-core.", file);
    }

    static byte[]? Cjk()
    {
        if (cjkLooked) return cjk;
        cjkLooked = true;
        if (SystemFonts.Find(CjkFamily, "Regular", cjkFiles) is not { } face) return null;
        cjk = ExtractFace(File.ReadAllBytes(face.file), face.index);
        return cjk;
    }

    /// <summary>One face of a TrueType collection as a stand-alone font file.</summary>
    public static byte[] ExtractFace(byte[] ttc, int face)
    {
        var s = ttc.AsSpan();
        if (s.Length < 12 || s[0] != 't' || s[1] != 't' || s[2] != 'c' || s[3] != 'f') return ttc;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(s[8..]);
        if (face < 0 || face >= count) throw new ArgumentOutOfRangeException(nameof(face));
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + 4 * face)..]);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 4)..]);
        int headerLen = 12 + 16 * tables;
        var header = new byte[headerLen];
        s.Slice(off, headerLen).CopyTo(header);
        int pos = headerLen;
        var data = new MemoryStream();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            int tOff = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 8));
            int tLen = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 12));
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)(pos + data.Length));
            data.Write(s.Slice(tOff, tLen));
            while (data.Length % 4 != 0) data.WriteByte(0);
        }
        var result = new byte[headerLen + data.Length];
        header.CopyTo(result, 0);
        data.ToArray().CopyTo(result, headerLen);
        return result;
    }
}
