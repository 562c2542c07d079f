using System.IO.Compression;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Unpacks every file entry of a zip archive directly into one folder under its bare file name,
/// overwriting files of the same name. Archives that would unpack to more than
/// <see cref="MaxTotalBytes"/> are refused: by their declared sizes before anything is written,
/// and by the bytes actually inflated while unpacking (nothing stays behind then either).
/// </summary>
public sealed class ZipExtractor
{
    public const long OneGiB = 1L << 30;

    public long MaxTotalBytes { get; init; } = OneGiB;

    /// <summary>Extracts into <paramref name="folder"/> (made when missing); returns the written paths in archive order.</summary>
    public IReadOnlyList<string> ExtractAll(string zipPath, string folder)
    {
        using var stream = File.OpenRead(zipPath);
        return ExtractAll(stream, folder, Path.GetFileName(zipPath));
    }

    public IReadOnlyList<string> ExtractAll(Stream zip, string folder, string displayName = "archive")
    {
        ZipArchive archive;
        try { archive = new ZipArchive(zip, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException e) { throw new ModelFormatException($"{displayName} is not a zip archive: {e.Message}", e); }
        using (archive)
        {
            var entries = new List<(ZipArchiveEntry entry, string name)>();
            long declared = 0;
            foreach (var e in archive.Entries)
            {
                var name = BareName(e.FullName);
                if (name == null) continue;
                declared += e.Length;
                if (declared > MaxTotalBytes)
                    throw new ModelFormatException($"{displayName} would unpack to more than {MaxTotalBytes} bytes; it is not extracted.");
                entries.Add((e, name));
            }

            Directory.CreateDirectory(folder);
            // Every entry is staged first and all are put in place at the end: nothing shows
            // in the folder unless the whole archive unpacked.
            var staged = new List<(string temp, string final)>();
            try
            {
                long written = 0;
                var buffer = new byte[81920];
                foreach (var (entry, name) in entries)
                {
                    var final = Path.Combine(folder, name);
                    staged.Add((AtomicFile.Stage(final, dst =>
                    {
                        using var src = entry.Open();
                        int n;
                        while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            written += n;
                            if (written > MaxTotalBytes)
                                throw new ModelFormatException($"{displayName} unpacks to more than {MaxTotalBytes} bytes; it is not extracted.");
                            dst.Write(buffer, 0, n);
                        }
                    }), final));
                }
                foreach (var (temp, final) in staged) AtomicFile.Commit(temp, final);
                return staged.Select(t => t.final).Distinct().ToArray();
            }
            catch (InvalidDataException e)
            {
                throw new ModelFormatException($"{displayName} is damaged: {e.Message}", e);
            }
            finally
            {
                foreach (var (temp, _) in staged) AtomicFile.Discard(temp);
            }
        }
    }

    /// <summary>The entry's file name without its folders; none for folder entries and unusable names.</summary>
    static string? BareName(string fullName)
    {
        var name = fullName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        if (name.Length == 0 || name is "." or "..") return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return name;
    }
}
