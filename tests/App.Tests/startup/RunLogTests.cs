/*
 * Opens the run's log with the data and cache folders writable or mounted read-only, and checks
 * which folder was chosen, what reason was given and what became of the previous run's log. Each
 * case works in a temporary folder of its own. Cleanup runs from the inside out: the fallback
 * folder, then the mounts, then the test's folder in Dispose.
 */
using Stampwell.App.Tests.Support;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>The run's log file goes to the first folder that takes it, and says why when that is not the data folder.</summary>
public sealed class RunLogTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-runlog-").FullName;
    string Data => Path.Combine(folder, "data");
    string Cache => Path.Combine(folder, "cache");

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    [Theory]
    [InlineData(false, false, "data")]
    [InlineData(true, false, "cache")]
    [InlineData(true, true, "temp")]
    public void The_log_goes_to_the_data_folder_else_the_cache_else_the_temporary_folder(bool dataReadOnly, bool cacheReadOnly, string expected)
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Cache);
        // An earlier log lies in the data folder in each case, to show whether it is moved aside
        // or left untouched.
        File.WriteAllText(Path.Combine(Data, RunLog.FileName), "the previous run");
        // Declared outside the try, so that the finally releases whichever mounts were made before
        // a failure.
        var mounts = new List<Mounts>();
        try
        {
            if (dataReadOnly) mounts.Add(Mounts.ReadOnly(Data));
            if (cacheReadOnly) mounts.Add(Mounts.ReadOnly(Cache));
            // An app name of this test's own, so that the temporary folder is no other run's.
            var name = "Stampwell-" + Path.GetFileName(folder);
            // Must match the path RunLog.Open builds: the name in lower case, a hyphen and the
            // user name.
            var temp = Path.Combine(Path.GetTempPath(), name.ToLowerInvariant() + "-" + Environment.UserName);
            try
            {
                var choice = RunLog.Open(Data, Cache, name);

                var where = expected switch { "data" => Data, "cache" => Cache, _ => temp };
                Assert.Equal(Path.Combine(where, RunLog.FileName), choice.path);
                Assert.True(File.Exists(choice.path));
                if (expected == "data")
                {
                    Assert.Null(choice.why);
                    // The earlier log was renamed before the new one took its name.
                    Assert.Equal("the previous run", File.ReadAllText(Path.Combine(Data, RunLog.PreviousFileName)));
                }
                else
                {
                    Assert.Contains(Data, choice.why);
                    // In a fallback the read-only data folder still holds the earlier log under
                    // its usual name.
                    Assert.Equal("the previous run", File.ReadAllText(Path.Combine(Data, RunLog.FileName)));
                }
            }
            finally { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
        }
        finally { foreach (var m in mounts) m.Dispose(); }
    }
}
