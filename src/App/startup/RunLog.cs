namespace Stampwell.App;

/// <summary>
/// Where this run's log file goes: "stampwell.log" in the data folder, the previous run's log kept
/// beside it as "stampwell.prev.log". When the data folder cannot be written, the cache folder
/// takes the log, and when that cannot either, the system's temporary folder: the run always has a
/// log file, and says where it is.
/// </summary>
public static class RunLog
{
    public const string FileName = "stampwell.log", PreviousFileName = "stampwell.prev.log";

    /// <summary>The log file chosen, and why it is not in the data folder (none when it is).</summary>
    public readonly record struct Choice(string? path, string? why);

    /// <summary>
    /// Makes the log file of this run in the first folder that takes it: the data folder, the cache
    /// folder, then a folder of the app's own in the temporary folder. A path of none means that no
    /// folder could be written at all (the run logs to the terminal only).
    /// </summary>
    public static Choice Open(string dataFolder, string cacheFolder, string appName)
    {
        string? why = null;
        foreach (var folder in new[] { dataFolder, cacheFolder, Path.Combine(Path.GetTempPath(), appName.ToLowerInvariant() + "-" + Environment.UserName) })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
                using (File.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                return new Choice(path, why);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why ??= $"{folder} cannot be written: {e.Message}";
                Console.Error.WriteLine($"stampwell: no log file in {folder}: {e.Message}");
            }
        }
        return new Choice(null, why);
    }
}
