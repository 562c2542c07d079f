/*
 * Builds a zip archive in memory from a scene manifest and a set of named files. The Add methods
 * only collect content and return the writer for chaining. ToBytes packs whatever is held at that
 * moment, manifest first, and Save writes those bytes to disk.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Stampwell.Engine.Formats;

/// <summary>Makes packed scene archives (tools and tests): the manifest and the files it names.</summary>
public sealed class SceneArchiveWriter
{
    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public SceneArchiveManifest Manifest { get; } = new();

    public SceneArchiveWriter AddFile(string pathInArchive, byte[] bytes)
    {
        // Backslashes become slashes and leading slashes go, so "\models\a.glb" is stored as
        // "models/a.glb"; the checks below see that normalised path.
        var p = pathInArchive.Replace('\\', '/').TrimStart('/');
        if (p.Length == 0 || p == SceneArchive.ManifestName || p.Split('/').Contains(".."))
            throw new ArgumentException($"\"{pathInArchive}\" cannot be stored in an archive.", nameof(pathInArchive));
        // A later file under the same path replaces the earlier one; the array is held by
        // reference until ToBytes reads it.
        files[p] = bytes;
        return this;
    }

    public SceneArchiveWriter AddScene(SceneArchiveScene scene) { Manifest.Scenes.Add(scene); return this; }

    public SceneArchiveWriter AddAsset(SceneArchiveObject asset) { Manifest.Assets.Add(asset); return this; }

    /// <summary>The time every entry carries, so that the same content always gives the same bytes.</summary>
    static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = zip.CreateEntry(SceneArchive.ManifestName);
            // Set before the entry is opened, since the time can no longer be changed once writing
            // has begun.
            manifest.LastWriteTime = EntryTime;
            using (var s = manifest.Open())
                JsonSerializer.Serialize(s, Manifest, SceneArchive.Json);
            foreach (var (path, bytes) in files)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Fastest);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        // Read after the zip is disposed, because disposal writes the central directory.
        return ms.ToArray();
    }

    /// <summary>Writes the archive; returns its path.</summary>
    public string Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToBytes());
        return path;
    }
}
