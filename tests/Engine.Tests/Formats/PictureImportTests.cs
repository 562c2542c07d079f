/*
 * Exercises PictureImport on good files of each kind PictureFiles lists and on a table of bad
 * ones. Good files are judged by size, sampled pixels and the flags for one colour and
 * transparency; bad ones must throw PictureImportException with a given reason in the message.
 * Small helpers build the awkward inputs: a PNG that is only a header, a cut-off file, and SVG
 * groups that double at each level. The last test watches the process with strace while a loopback
 * server listens, so that a file opened or an address contacted by the SVG reader would be seen.
 */
using System.Diagnostics;
using System.Text;
using SkiaSharp;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// A user's picture file made into a decal's picture: every kind read by its content, scaled to fit,
/// told coloured or a mask; every kind of bad file refused with its reason; an SVG that names
/// outside files or addresses reads and fetches nothing.
/// </summary>
public class PictureImportTests
{
    /// <summary>
    /// Alpha is left out of the comparison. The byte channels widen to int before subtracting, so a
    /// negative difference does not wrap.
    /// </summary>
    static bool Near(Color32 c, SKColor want, int by) =>
        Math.Abs(c.r - want.Red) <= by && Math.Abs(c.g - want.Green) <= by && Math.Abs(c.b - want.Blue) <= by;

    /// <summary>
    /// One test case for each word of the list, so a kind added there is tested here too; the word
    /// must equal the format that Read reports.
    /// </summary>
    public static TheoryData<string> Kinds => new(PictureFiles.Kinds.Split(' '));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_read_by_its_content_in_its_colours_and_a_mask_is_told_from_a_coloured_picture(string kind)
    {
        // At most 64 a side: the SVG is drawn at that size.
        var p = PictureImport.Read(PictureFiles.Coloured(kind), 64);
        // Read gets bytes and no file name, so the format can only have come from the content.
        Assert.Equal((kind, 64, 64), (p.format, p.width, p.height));
        // JPEG, and WEBP as it may be here, lose some colour in compression, so they get a wider
        // margin; 2 leaves room for rounding.
        int tolerance = kind is "JPEG" or "WEBP" ? 24 : 2;
        // Pixels run row by row from the top, at y * width + x: row 10 at column 32 is 10 × 64 +
        // 32 = 672. Red above and blue below also catches a picture read upside down.
        Assert.True(Near(p.pixels[10 * 64 + 32], PictureFiles.Red, tolerance), $"top: {p.pixels[10 * 64 + 32]}");
        Assert.True(Near(p.pixels[54 * 64 + 32], PictureFiles.Blue, tolerance), $"bottom: {p.pixels[54 * 64 + 32]}");
        Assert.False(p.oneColour);
        Assert.False(p.hasTransparency);
        Assert.True(PictureImport.IsPicture(PictureFiles.Coloured(kind)));

        var mask = PictureImport.Read(PictureFiles.Mask(kind), 64);
        // For these two kinds the mask picture has no transparency, so its shape is black on
        // white.
        bool clear = kind is not ("JPEG" or "BMP");
        // Black on clear is a mask; black on white (no transparency) has two colours.
        Assert.Equal(clear, mask.oneColour);
        Assert.Equal(clear, mask.hasTransparency);
        Assert.True(Near(mask.pixels[32 * 64 + 32], SKColors.Black, 24));
        // The first pixel is the top left corner, which lies outside the mask's shape.
        if (clear) Assert.Equal(0, mask.pixels[0].a);
    }

    [Fact]
    public void The_first_frame_of_a_gif_counts_a_large_picture_is_scaled_down_and_an_svg_is_drawn_at_the_size_asked()
    {
        // The GIF's second frame is all green.
        var gif = PictureImport.Read(PictureFiles.Coloured("GIF"), 1024);
        // The first frame has no pure green, so a single such pixel would mean the second frame
        // was used.
        Assert.DoesNotContain(gif.pixels, c => c.g == 255 && c.r == 0);
        // The longer side is brought to the limit and the proportions are kept: 3000 × 1500
        // becomes 1024 × 512.
        var big = PictureImport.Read(PictureFiles.Coloured("PNG", 3000, 1500), 1024);
        Assert.Equal((1024, 512), (big.width, big.height));
        // Rows 100 and 400 fall in the upper and lower halves of the 512 rows.
        Assert.True(Near(big.pixels[100 * 1024 + 500], PictureFiles.Red, 2) && Near(big.pixels[400 * 1024 + 500], PictureFiles.Blue, 2));
        // An SVG is also drawn larger than its stated size: 1024 / 40 = 25.6, and 20 × 25.6 = 512.
        var svg = PictureImport.Read(PictureFiles.Coloured("SVG", 40, 20), 1024);
        Assert.Equal((1024, 512), (svg.width, svg.height));
        Assert.True(Near(svg.pixels[100 * 1024 + 500], PictureFiles.Red, 2));
    }

    /// <summary>A PNG header claiming a size, with nothing after it.</summary>
    static byte[] PngClaiming(int width, int height)
    {
        // The eight signature bytes, then the chunk's length as a big-endian number: 13 bytes of
        // data, made of two 4-byte sizes and five single bytes.
        var b = new List<byte>(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 });
        // Kept apart from the length because the checksum covers the chunk's type and data but not
        // its length.
        var ihdr = new List<byte>("IHDR"u8.ToArray());
        // PNG numbers are big-endian while BitConverter follows the machine, little-endian on
        // common ones, hence the reversal: 20000 becomes 00 00 4E 20.
        ihdr.AddRange(BitConverter.GetBytes(width).Reverse());
        ihdr.AddRange(BitConverter.GetBytes(height).Reverse());
        ihdr.AddRange(new byte[] { 8, 6, 0, 0, 0 });
        b.AddRange(ihdr);
        // With a correct checksum the header itself is valid, so the claimed size is what gets
        // refused, not a damaged chunk.
        b.AddRange(BitConverter.GetBytes(Crc(ihdr.ToArray())).Reverse());
        return b.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit, starting from all ones
    /// and inverted at the end.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Keeps the start of the file, so its kind can still be recognised while the picture data
    /// breaks off. The file must have at least keep bytes.
    /// </summary>
    static byte[] Cut(byte[] file, int keep) => file[..keep];

    /// <summary>
    /// Each group draws the one before it twice, and g0 holds two rectangles, so level n stands for
    /// 2^(n + 1) of them. Thirty levels make a short text that would draw over two billion.
    /// </summary>
    static string NestedUses(int levels)
    {
        var s = new StringBuilder("<g id='g0'><rect width='1' height='1'/><rect x='1' width='1' height='1'/></g>");
        for (int i = 1; i <= levels; i++) s.Append($"<g id='g{i}'><use xlink:href='#g{i - 1}'/><use xlink:href='#g{i - 1}'/></g>");
        return s.ToString();
    }

    /// <summary>
    /// Each row gives a label for failure messages, the bytes, and a part of the expected message.
    /// GIF sizes are little-endian, so 0x10 0x27 is 0x2710 = 10000 and 0x50 0x46 is 0x4650 = 18000.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "The file is empty" },
        { "text", "these are words, not a picture"u8.ToArray(), "no picture that can be imported" },
        { "damaged PNG", Cut(PictureFiles.Coloured("PNG", 200, 200), 300), "is damaged" },
        { "damaged JPEG", Cut(PictureFiles.Coloured("JPEG", 200, 200), 400), "is damaged" },
        { "huge header", PngClaiming(20000, 100), "PNG picture is too large to import (20000 × 100; at most 16384 a side)" },
        { "huge GIF header", "GIF89a"u8.ToArray().Concat(new byte[] { 0x10, 0x27, 0x50, 0x46, 0, 0, 0 }).ToArray(), "GIF picture is too large to import (10000 × 18000; at most 16384 a side)" },
        { "wholly clear", PictureFiles.Svg("<rect width='9' height='9' fill='none'/>"), "wholly transparent: there is nothing to stamp" },
        { "broken SVG", "<svg xmlns='http://www.w3.org/2000/svg'><rect"u8.ToArray(), "The SVG picture is damaged" },
        { "SVG file image", PictureFiles.Svg("<image href='file:///etc/passwd' width='10' height='10'/>"), "names something outside itself (file:///etc/passwd)" },
        { "SVG plain path", PictureFiles.Svg("<image xlink:href='/etc/passwd' width='10' height='10'/>"), "names something outside itself (/etc/passwd)" },
        { "SVG address", PictureFiles.Svg("<image href='http://127.0.0.1:9/x.png' width='10' height='10'/>"), "names something outside itself (http://127.0.0.1:9/x.png)" },
        { "SVG outside use", PictureFiles.Svg("<use href='other.svg#a'/>"), "names something outside itself (other.svg#a)" },
        { "SVG style import", PictureFiles.Svg("<style>@import url(http://127.0.0.1:9/a.css);</style>"), "names something outside itself (@import)" },
        { "SVG font", PictureFiles.Svg("<style>@font-face { font-family: x; src: url('/etc/passwd'); }</style>"), "names something outside itself ('/etc/passwd')" },
        { "SVG fill", PictureFiles.Svg("<rect width='9' height='9' style='fill: url(http://127.0.0.1:9/p#x)'/>"), "names something outside itself (http://127.0.0.1:9/p#x)" },
        { "SVG entity", "<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg'>&x;</svg>"u8.ToArray(), "declares a document type" },
        { "SVG style sheet", "<?xml version='1.0'?><?xml-stylesheet href='http://127.0.0.1:9/s.css'?><svg xmlns='http://www.w3.org/2000/svg'/>"u8.ToArray(), "names something outside itself" },
        { "SVG script", PictureFiles.Svg("<script>alert(1)</script>"), "holds a script" },
        { "SVG nested uses", PictureFiles.Svg(NestedUses(30)), "too complex to import" },
        { "SVG use loop", PictureFiles.Svg("<g id='a'><use href='#a'/></g>"), "refers to itself" },
        { "SVG deep", PictureFiles.Svg(string.Concat(Enumerable.Repeat("<g>", 400)) + string.Concat(Enumerable.Repeat("</g>", 400))), "nests too deep" },
        { "SVG huge", PictureFiles.Svg(string.Concat(Enumerable.Repeat("<rect width='1' height='1'/>", 60_000))), "too large to import (over 50000 elements)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string what, byte[] file, string reason)
    {
        var e = Assert.Throws<PictureImportException>(() => PictureImport.Read(file, 1024));
        // Only a fragment has to match, so the wording around it may change; the label tells which
        // row failed.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_file_over_64_MB_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"stampwell-big-{Guid.NewGuid():N}.png");
        try
        {
            using (var f = File.Create(path))
            {
                f.Write(PictureFiles.Coloured("PNG"));
                // Lengthens the file to one byte over the limit without writing the content. It
                // still begins as a valid PNG, so its size is the reason left to refuse it.
                f.SetLength(PictureImport.MaxFileBytes + 1);
            }
            var e = Assert.Throws<PictureImportException>(() => PictureImport.ReadFile(path, 1024));
            // One byte over still rounds to 64 MB, so the message shows the same number twice.
            Assert.Contains("too large to import (64 MB; at most 64 MB)", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_svg_naming_a_file_and_an_address_opens_neither()
    {
        // The server is up before any SVG is read, so a request would be answered and recorded
        // instead of failing unnoticed.
        using var server = LoopbackHttpServer.Answering(200, "", "image/png");
        var port = new Uri(server.Address).Port;
        // Three ways to name something outside: image elements, style sheet rules and an external
        // entity.
        var svgs = new[]
        {
            PictureFiles.Svg($"<image href='/etc/passwd' width='9' height='9'/><image href='{server.Address}logo.png' width='9' height='9'/>"),
            PictureFiles.Svg($"<style>@import url({server.Address}a.css); @font-face {{ src: url(/etc/passwd); }}</style><rect width='9' height='9'/>"),
            "<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg'>&x;</svg>"u8.ToArray(),
        };
        var trace = SyscallTrace.Attach();
        // Without a trace the checks below would prove nothing, so the test is skipped rather than
        // passed.
        if (trace == null) Assert.Skip("strace cannot attach to this process here (it needs ptrace)");
        using (trace)
        {
            // The reads must come between Attach and Stop: the first mark shows that tracing is
            // live, the second that calls up to it have been reported.
            foreach (var svg in svgs) Assert.Throws<PictureImportException>(() => PictureImport.Read(svg, 256));
            var seen = trace.Stop();
            Assert.DoesNotContain(seen, l => l.Contains("/etc/passwd"));
            // The trace covers the whole process, so only connections to this server's port count.
            Assert.DoesNotContain(seen, l => l.Contains("connect(") && l.Contains($"htons({port})"));
        }
        Assert.Empty(server.Requests);
    }

    /// <summary>strace on this process for what it opens and where it connects, between two marks it sees.</summary>
    sealed class SyscallTrace : IDisposable
    {
        readonly Process strace;
        readonly string output;
        /// <summary>
        /// No file is made at this path. Asking whether it exists is a system call that carries the
        /// unique name, which can then be found in the trace.
        /// </summary>
        readonly string mark = Path.Combine(Path.GetTempPath(), $"stampwell-mark-{Guid.NewGuid():N}");

        SyscallTrace(Process strace, string output) => (this.strace, this.output) = (strace, output);

        public static SyscallTrace? Attach()
        {
            var output = Path.GetTempFileName();
            var psi = new ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardError = true };
            // -f follows the process's threads, -e limits the trace to file and network calls, and
            // -o sends it to the file that Lines reads.
            foreach (var a in new[] { "-f", "-qq", "-e", "trace=%file,%network", "-o", output, "-p", Environment.ProcessId.ToString() }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            // Standard error is drained in the background, since a full pipe would block strace.
            _ = p.StandardError.ReadToEndAsync();
            var t = new SyscallTrace(p, output);
            // Live once it reports a look at the mark.
            if (!t.Sees("begin")) { t.Dispose(); return null; }
            return t;
        }

        /// <summary>
        /// Looks up the mark and searches the trace for it until it appears, strace exits or 60
        /// seconds pass. The lookup is repeated because one made before strace attached is not
        /// recorded.
        /// </summary>
        bool Sees(string name)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !strace.HasExited)
            {
                File.Exists(mark + name);
                if (Lines().Any(l => l.Contains(mark + name))) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        string[] Lines()
        {
            try
            {
                // strace still has the file open for writing, so the reader must share write
                // access. A failed read counts as no lines, and Sees simply tries again.
                using var f = new FileStream(output, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(f).ReadToEnd().Split('\n');
            }
            catch (IOException) { return Array.Empty<string>(); }
        }

        /// <summary>The calls traced up to the end mark.</summary>
        public string[] Stop()
        {
            Assert.True(Sees("end"), "strace stopped reporting");
            return Lines();
        }

        public void Dispose()
        {
            // strace may exit between the check and Kill, which then throws
            // InvalidOperationException. Waiting for its end comes before the delete, so that it
            // no longer writes to the output file.
            try { if (!strace.HasExited) { strace.Kill(); strace.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            strace.Dispose();
            File.Delete(output);
        }
    }
}
