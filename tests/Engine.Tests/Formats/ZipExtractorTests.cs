/*
 * Checks how ZipExtractor unpacks an archive into a folder: which file names result, and what
 * remains on disk when it refuses. Each test builds an archive with Zip inside its own temporary
 * directory, extracts towards an "out" folder beneath it, then compares the disk or the exception
 * with what is expected. Some tests leave "out" uncreated on purpose, so that its absence
 * afterwards proves nothing was written.
 */
using System.IO.Compression;
using System.Text;
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class ZipExtractorTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zip");
    /// <summary>
    /// xUnit makes a new instance for each test case, so this removes that case's archives and
    /// output together.
    /// </summary>
    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Entries are stored in argument order, which the tests rely on. The archive's directory is
    /// written when z is disposed on return, so callers get the path of a finished file.
    /// </summary>
    string Zip(string name, params (string entry, byte[] data)[] files)
    {
        var path = Path.Combine(dir.FullName, name);
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (e, d) in files)
        {
            // In Create mode only one entry may be open at a time; the stream is disposed at the
            // end of each pass, before the next entry is created.
            using var s = z.CreateEntry(e).Open();
            s.Write(d);
        }
        return path;
    }

    [Fact]
    public void Entries_land_directly_in_the_folder_overwriting()
    {
        // Three entries give two files: the deep path shrinks to model.glb, readme.txt replaces
        // the old text, and the directory entry "models/" yields nothing.
        var zip = Zip("a.zip", ("models/deep/model.glb", new byte[] { 1, 2, 3 }), ("readme.txt", "hi"u8.ToArray()), ("models/", Array.Empty<byte>()));
        var outDir = Path.Combine(dir.FullName, "out");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "readme.txt"), "old text");
        var written = new ZipExtractor().ExtractAll(zip, outDir);
        Assert.Equal(new[] { "model.glb", "readme.txt" }, written.Select(Path.GetFileName));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(outDir, "model.glb")));
        Assert.Equal("hi", File.ReadAllText(Path.Combine(outDir, "readme.txt")));
        Assert.Equal(2, Directory.GetFileSystemEntries(outDir).Length);
    }

    [Fact]
    public void Entry_names_cannot_climb_out_of_the_folder()
    {
        var zip = Zip("evil.zip", ("../../escape.txt", "x"u8.ToArray()), ("/abs/also.txt", "y"u8.ToArray()));
        var outDir = Path.Combine(dir.FullName, "out");
        new ZipExtractor().ExtractAll(zip, outDir);
        // Only the last part of each entry name is kept. Sorting is needed because GetFiles
        // promises no order.
        Assert.Equal(new[] { "also.txt", "escape.txt" }, Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(dir.FullName, "escape.txt")));
    }

    [Fact]
    public void A_file_that_is_not_a_zip_fails_before_anything_is_written()
    {
        var path = Path.Combine(dir.FullName, "model.zip");
        File.WriteAllText(path, "this is no archive");
        var outDir = Path.Combine(dir.FullName, "out");
        var e = Assert.Throws<ModelFormatException>(() => new ZipExtractor().ExtractAll(path, outDir));
        Assert.Contains("not a zip", e.Message);
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void An_archive_declaring_more_than_a_gibibyte_is_refused_before_writing()
    {
        var zip = Zip("bomb.zip", ("a.bin", new byte[100]), ("b.bin", new byte[100]));
        // raise the declared size of b.bin in the central directory to just over 1 GiB
        var bytes = File.ReadAllBytes(zip);
        // Central directory records start with these four bytes, and entries were added in order,
        // so the last match belongs to b.bin.
        int cd = IndexOfLast(bytes, new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        // The uncompressed size is a four-byte field at offset 24 of the record, hence the uint.
        // With a.bin's 100 bytes the declared total is OneGiB + 100.
        BitConverter.GetBytes((uint)(ZipExtractor.OneGiB)).CopyTo(bytes, cd + 24);
        File.WriteAllBytes(zip, bytes);
        var outDir = Path.Combine(dir.FullName, "out");
        var e = Assert.Throws<ModelFormatException>(() => new ZipExtractor().ExtractAll(zip, outDir));
        Assert.Contains("more than", e.Message);
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void A_bomb_that_inflates_past_the_limit_leaves_nothing_behind()
    {
        // 8 MB of zeros packs into a few kB; the limit here is 1 MB
        var zip = Zip("zeros.zip", ("small.txt", "ok"u8.ToArray()), ("zeros.bin", new byte[8 << 20]));
        var outDir = Path.Combine(dir.FullName, "out");
        Directory.CreateDirectory(outDir);
        var e = Assert.Throws<ModelFormatException>(() => new ZipExtractor { MaxTotalBytes = 1 << 20 }.ExtractAll(zip, outDir));
        Assert.Contains("more than", e.Message);
        // The folder existed before the call, so it must be empty rather than absent. small.txt
        // precedes the large entry, so anything written for it has to be gone too.
        Assert.Empty(Directory.GetFileSystemEntries(outDir));
    }

    [Fact]
    public void A_zip_holding_only_a_text_file_extracts_it_and_the_general_importer_refuses_it()
    {
        var zip = Zip("text.zip", ("notes.txt", Encoding.UTF8.GetBytes("just words")));
        var outDir = Path.Combine(dir.FullName, "out");
        var written = new ZipExtractor().ExtractAll(zip, outDir);
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        // Assert.Single also checks that exactly one file was extracted before passing its path
        // on.
        var e = Assert.Throws<ModelFormatException>(() => imp.ImportFile(Assert.Single(written)));
        Assert.Equal("not supported extension .txt", e.Message);
    }

    /// <summary>
    /// Scans backwards, so the first match found is the last in the array; gives -1 if there is
    /// none or the needle is longer than the array.
    /// </summary>
    static int IndexOfLast(byte[] hay, byte[] needle)
    {
        for (int i = hay.Length - needle.Length; i >= 0; i--)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
