using System.Runtime.CompilerServices;

namespace Stampwell.Tests;

/// <summary>
/// The repository a test, benchmark or tool was built from: the folder holding Stampwell.slnx.
/// </summary>
public static class TestRepository
{
    /// <summary>
    /// The folder holding Stampwell.slnx above the program's output folder, or else above this source
    /// file (builds may go to an output root outside the repository).
    /// </summary>
    public static string Root =>
        Find() ?? throw new InvalidOperationException("No Stampwell.slnx above " + AppContext.BaseDirectory + " nor above " + SourceFolder());

    /// <summary>The same folder, or null when there is none (a program copied away from its sources).</summary>
    public static string? Find() => RootAbove(AppContext.BaseDirectory) ?? RootAbove(SourceFolder());

    static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";

    static string? RootAbove(string start)
    {
        for (var d = start.Length == 0 ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stampwell.slnx"))) return d.FullName;
        return null;
    }
}
