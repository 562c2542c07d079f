/*
 * Searches upwards from the working folder and, only if that reaches the top without a match, from
 * the program's own folder; with no match from either it throws.
 */
namespace Stampwell.Tools.ModelGen;

/// <summary>Finds the repository root: the first folder upwards that holds Stampwell.slnx.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Stampwell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Stampwell.slnx not found above the working folder; pass --out DIR");
    }
}
