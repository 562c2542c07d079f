using Xunit;
using Xunit.Sdk;

namespace Stampwell.Tests;

/// <summary>
/// What a picture test does before it compares with its stored (golden) picture. A missing golden
/// fails the test and leaves the current picture beside it as NAME.candidate.png for review;
/// renaming the candidate to NAME.png accepts it. With STAMPWELL_UPDATE_GOLDEN=1 the golden is
/// rewritten from the current picture and the test is reported as skipped, as nothing was compared.
/// </summary>
public static class GoldenPicture
{
    public const string UpdateVariable = "STAMPWELL_UPDATE_GOLDEN";

    public static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "1";

    /// <summary>The candidate file written beside a missing golden.</summary>
    public static string CandidatePath(string goldenPath) => Path.ChangeExtension(goldenPath, ".candidate.png");

    /// <summary>
    /// Returns when <paramref name="goldenPath"/> is there to compare with. Otherwise (or when updating)
    /// writes the current picture with <paramref name="writePng"/> and fails (or skips).
    /// </summary>
    public static void RequireGolden(string goldenPath, Action<string> writePng)
    {
        if (Updating)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(goldenPath)!);
            writePng(goldenPath);
            throw SkipException.ForSkip($"{UpdateVariable}=1: wrote {goldenPath} from the current picture; nothing was compared");
        }
        if (File.Exists(goldenPath)) return;
        var candidate = CandidatePath(goldenPath);
        Directory.CreateDirectory(Path.GetDirectoryName(goldenPath)!);
        writePng(candidate);
        Assert.Fail($"The golden picture {goldenPath} is missing. The current picture is at {candidate}: "
            + $"review it and rename it to {Path.GetFileName(goldenPath)} to accept it.");
    }
}
