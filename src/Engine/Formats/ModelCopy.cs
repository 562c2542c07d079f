using System.Security.Cryptography;
using System.Text;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Copies a model file into another folder so that it opens there as it did where it was, under a
/// name of its own: the file's name with a mark of the path it came from before the extension
/// ("Hero.3f9a0c1d2e4b.glb"), so that files of one name from different folders keep apart, nothing
/// else in the folder is written over, and the same file copied again replaces its own earlier copy.
/// A glTF file gets a folder of that name, with the file and the buffers and pictures it names
/// beside itself (only files inside its own folder; data addresses need nothing). Every file is
/// written whole or not at all: a copy that fails part-way leaves the earlier copy as it was.
/// </summary>
public static class ModelCopy
{
    /// <summary>The name the copy of <paramref name="source"/> takes in the target folder (a folder's name for a glTF file).</summary>
    public static string CopyName(string source)
    {
        var from = Path.GetFullPath(source);
        var mark = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(from)))[..12];
        var name = Path.GetFileName(from);
        var ext = Path.GetExtension(name);
        return Path.GetFileNameWithoutExtension(name) + "." + mark + ext;
    }

    /// <summary>Where <see cref="Into"/> puts the copy of <paramref name="source"/> in <paramref name="folder"/>.</summary>
    public static string PathIn(string source, string folder)
    {
        var entry = Path.Combine(Path.GetFullPath(folder), CopyName(source));
        return IsGltfText(source) ? Path.Combine(entry, Path.GetFileName(source)) : entry;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="folder"/> (see <see cref="PathIn"/>) and
    /// returns the copy's path. The name there must be free or hold an earlier copy of the same kind
    /// (a regular file, or for glTF a folder); anything else is refused with an error.
    /// </summary>
    public static string Into(string source, string folder)
    {
        var from = Path.GetFullPath(source);
        Directory.CreateDirectory(folder);
        var entry = Path.Combine(Path.GetFullPath(folder), CopyName(from));
        var to = PathIn(from, folder);
        if (!IsGltfText(from))
        {
            Require(entry, UnixFiles.Kind.RegularFile);
            AtomicFile.Write(to, s => CopyFrom(from, s));
            return to;
        }
        Require(entry, UnixFiles.Kind.Directory);
        Directory.CreateDirectory(entry);
        var files = new List<(string from, string to)> { (from, to) };
        if (SideFiles(from, entry) is { } sides) files.AddRange(sides);
        var staged = new List<(string staged, string to)>();
        try
        {
            foreach (var (side, target) in files.DistinctBy(f => f.to))
            {
                var dir = Path.GetDirectoryName(target)!;
                RequireFoldersUnder(entry, dir);
                Directory.CreateDirectory(dir);
                Require(target, UnixFiles.Kind.RegularFile);
                staged.Add((AtomicFile.Stage(target, s => CopyFrom(side, s)), target));
            }
            // Every file is written before any is put in place: the copy is the new one or the old one.
            while (staged.Count > 0)
            {
                AtomicFile.Commit(staged[0].staged, staged[0].to);
                staged.RemoveAt(0);
            }
        }
        finally
        {
            foreach (var (s, _) in staged) AtomicFile.Discard(s);
        }
        return to;
    }

    static bool IsGltfText(string path) => path.EndsWith(".gltf", ModelFormats.ExtensionComparison);

    /// <summary>The buffers and pictures a glTF file names that are there beside it, each with its place in <paramref name="entry"/>.</summary>
    static IEnumerable<(string from, string to)>? SideFiles(string from, string entry)
    {
        var sourceFolder = Path.GetDirectoryName(from)!;
        GltfDocument document;
        try { document = GltfDocument.Read(File.ReadAllBytes(from), externalFile: _ => Array.Empty<byte>()); }
        // A file that is no glTF document has nothing to take along; opening it says what is wrong.
        catch (Exception e) when (e is ModelFormatException or System.Text.Json.JsonException or InvalidOperationException) { return null; }
        var sides = new List<(string, string)>();
        foreach (var uri in document.ExternalAddresses().Distinct())
        {
            string side, target;
            try
            {
                side = ModelFolder.Resolve(sourceFolder, uri);
                target = ModelFolder.Resolve(entry, uri);
            }
            catch (ModelFormatException) { continue; }
            // Only regular files are read: a pipe or device of that name would never end.
            if (!File.Exists(side) || RegularFile.IsRegular(side) == false) continue;
            sides.Add((side, target));
        }
        return sides;
    }

    static void CopyFrom(string path, Stream to)
    {
        using var from = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        from.CopyTo(to);
    }

    /// <summary>Refuses a name that holds anything but nothing or an entry of <paramref name="kind"/> of its own (no symbolic link).</summary>
    static void Require(string path, UnixFiles.Kind kind)
    {
        var have = UnixFiles.KindOf(path);
        if (have != UnixFiles.Kind.Missing && have != kind)
            throw new IOException($"{Path.GetFileName(path)} is taken by something that is not an earlier copy ({have}).");
    }

    /// <summary>Refuses a place whose folders below <paramref name="entry"/> are anything but folders of their own.</summary>
    static void RequireFoldersUnder(string entry, string dir)
    {
        for (var d = dir; d.Length > entry.Length; d = Path.GetDirectoryName(d)!)
            Require(d, UnixFiles.Kind.Directory);
    }
}
