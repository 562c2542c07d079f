/*
 * Finds a model file by name in a folder next to the repository root, giving null when the root or
 * the file is missing.
 */
using System.Runtime.CompilerServices;

namespace Stampwell.Bench;

/// <summary>The shared third-party models beside the repository (../shared/models), when present.</summary>
public static class BenchModels
{
    public static string? File(string name)
    {
        var root = Find(AppContext.BaseDirectory) ?? Find(SourceFolder());
        if (root == null) return null;
        var p = Path.GetFullPath(Path.Combine(root, "..", "shared", "models", name));
        return System.IO.File.Exists(p) ? p : null;
    }

    /// <summary>
    /// The compiler fills in this file's own path because the caller passes no argument.
    /// </summary>
    static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";

    static string? Find(string start)
    {
        // Climbs from the start folder to the one holding Stampwell.slnx; an empty start or
        // passing the drive's root gives null.
        var d = start.Length == 0 ? null : new DirectoryInfo(start);
        while (d != null && !System.IO.File.Exists(Path.Combine(d.FullName, "Stampwell.slnx"))) d = d.Parent;
        return d?.FullName;
    }
}
