namespace Stampwell.EndToEnd;

/// <summary>Test files from outside the repository: the shared third-party models, when present.</summary>
public static class Sandbox
{
    /// <summary>The shared models folder beside the repository, or none when it is absent.</summary>
    public static string? SharedModels()
    {
        var root = AppProcess.RepositoryRoot();
        if (root == null) return null;
        var dir = Path.GetFullPath(Path.Combine(root, "..", "shared", "models"));
        return Directory.Exists(dir) ? dir : null;
    }

    /// <summary>A packaged model of the built app (its streaming assets).</summary>
    public static string PackagedModel(string name) =>
        Path.Combine(Path.GetDirectoryName(AppProcess.FindApp())!, "assets", "streaming", name);
}
