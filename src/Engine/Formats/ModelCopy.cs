namespace Stampwell.Engine.Formats;

/// <summary>
/// Copies a model file into another folder so that it opens there as it did where it was: a glTF
/// file takes along the buffers and pictures it names beside itself (only files inside its own
/// folder; data addresses need nothing). Files of those names in the target folder are replaced.
/// </summary>
public static class ModelCopy
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="folder"/> under its own file name; returns the copy's path.</summary>
    public static string Into(string source, string folder)
    {
        var from = Path.GetFullPath(source);
        var to = Path.Combine(Path.GetFullPath(folder), Path.GetFileName(from));
        Directory.CreateDirectory(folder);
        // A model already in the folder is its own copy.
        if (from == to) return to;
        File.Copy(from, to, overwrite: true);
        if (!from.EndsWith(".gltf", ModelFormats.ExtensionComparison)) return to;
        var sourceFolder = Path.GetDirectoryName(from)!;
        GltfDocument document;
        try { document = GltfDocument.Read(File.ReadAllBytes(from), externalFile: _ => Array.Empty<byte>()); }
        // A file that is no glTF document has nothing to take along; opening it says what is wrong.
        catch (Exception e) when (e is ModelFormatException or System.Text.Json.JsonException or InvalidOperationException) { return to; }
        foreach (var uri in document.ExternalAddresses().Distinct())
        {
            string side, target;
            try
            {
                side = ModelFolder.Resolve(sourceFolder, uri);
                target = ModelFolder.Resolve(folder, uri);
            }
            catch (ModelFormatException) { continue; }
            if (!File.Exists(side)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(side, target, overwrite: true);
        }
        return to;
    }
}
