namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads the files a model names (buffers, pictures, material libraries) from the model's own
/// folder, never outside it: parent steps (".."), absolute paths and addresses with a scheme are refused.
/// </summary>
internal static class ModelFolder
{
    /// <summary>The full path of a relative name inside <paramref name="folder"/>, or an error.</summary>
    public static string Resolve(string folder, string relative)
    {
        var name = Uri.UnescapeDataString(relative).Replace('\\', '/');
        if (name.Length == 0) throw new ModelFormatException("A model names an external file with an empty name.");
        if (Path.IsPathRooted(name) || name.StartsWith('/') || (name.Length > 1 && name[1] == ':') || name.Contains("://"))
            throw new ModelFormatException($"The model names the external file \"{relative}\" by an absolute path; only files beside the model are read.");
        if (name.Split('/').Any(p => p == ".."))
            throw new ModelFormatException($"The model names the external file \"{relative}\" outside its folder; only files beside the model are read.");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ModelFormatException($"The model names the external file \"{relative}\" outside its folder.");
        return full;
    }

    /// <summary>Reads a relative name inside the folder; a missing file is a clear error.</summary>
    public static byte[] Read(string? folder, string relative)
    {
        if (folder == null) throw new ModelFormatException($"The model needs the external file \"{relative}\", but it was given without its folder.");
        var full = Resolve(folder, relative);
        if (!File.Exists(full)) throw new ModelFormatException($"The model's external file \"{relative}\" is missing in {folder}.");
        return RegularFile.ReadAllBytes(full, $"The model's external file \"{relative}\"");
    }
}
