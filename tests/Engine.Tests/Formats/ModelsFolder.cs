namespace Stampwell.Engine.Tests.Formats;

/// <summary>Where the shared third-party test models and the repository root are.</summary>
public static class ModelsFolder
{
    public static string RepoRoot => Find(AppContext.BaseDirectory) ?? Find(SourceFolder()) ?? throw new InvalidOperationException("Repository root not found from " + AppContext.BaseDirectory);

    // builds may go to an output root outside the repository: the source path is the fallback
    static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => System.IO.Path.GetDirectoryName(file) ?? "";

    static string? Find(string start)
    {
        var d = start.Length == 0 ? null : new DirectoryInfo(start);
        while (d != null && !System.IO.File.Exists(System.IO.Path.Combine(d.FullName, "Stampwell.slnx"))) d = d.Parent;
        return d?.FullName;
    }

    /// <summary>../shared/models beside the repository, or null when it is absent.</summary>
    public static string? Path
    {
        get
        {
            var p = System.IO.Path.GetFullPath(System.IO.Path.Combine(RepoRoot, "..", "shared", "models"));
            return Directory.Exists(p) ? p : null;
        }
    }

    public static string? File(string name) => Path is { } p && System.IO.File.Exists(System.IO.Path.Combine(p, name)) ? System.IO.Path.Combine(p, name) : null;
}
