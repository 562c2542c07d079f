using System.Runtime.CompilerServices;

namespace Stampwell.Tests;

/// <summary>The repository the tests were built from: the folder holding Stampwell.slnx.</summary>
public static class TestRepository
{
    /// <summary>
    /// The folder holding Stampwell.slnx above the test's output folder, or else above this source
    /// file (builds may go to an output root outside the repository).
    /// </summary>
    public static string Root =>
        RootAbove(AppContext.BaseDirectory) ?? RootAbove(SourceFolder())
        ?? throw new InvalidOperationException("No Stampwell.slnx above " + AppContext.BaseDirectory + " nor above " + SourceFolder());

    static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";

    static string? RootAbove(string start)
    {
        for (var d = start.Length == 0 ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stampwell.slnx"))) return d.FullName;
        return null;
    }
}
