namespace Stampwell.Tests;

/// <summary>
/// The third-party test models kept outside the repository, in ../shared/models beside it (or in the
/// folder that STAMPWELL_SHARED_MODELS names). A test that needs them is skipped, naming what is
/// missing, when they are not there (<see cref="Require"/>); it never passes without having run.
/// Benchmarks look them up here too.
/// </summary>
public static partial class SharedModels
{
    public const string FolderVariable = "STAMPWELL_SHARED_MODELS";

    /// <summary>Where the models are looked for, whether or not the folder is there.</summary>
    public static string ExpectedFolder
    {
        get
        {
            var chosen = Environment.GetEnvironmentVariable(FolderVariable);
            return string.IsNullOrEmpty(chosen)
                ? Path.GetFullPath(Path.Combine(TestRepository.Root, "..", "shared", "models"))
                : Path.GetFullPath(chosen);
        }
    }

    /// <summary>The models folder, or null when it is absent.</summary>
    public static string? Folder => Directory.Exists(ExpectedFolder) ? ExpectedFolder : null;

    /// <summary>The full path of one model, or null when it (or the whole folder) is absent.</summary>
    public static string? Find(string name)
    {
        var path = Path.Combine(ExpectedFolder, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Why <paramref name="name"/> cannot be had, or null when it is there.</summary>
    public static string? Missing(string name)
    {
        if (Folder == null) return $"the shared models folder {ExpectedFolder} is missing";
        return Find(name) == null ? $"the shared model {name} is missing from {ExpectedFolder}" : null;
    }
}
