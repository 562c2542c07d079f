using Xunit.Sdk;

namespace Stampwell.Tests;

/// <summary>What a test does when it needs a shared model: skip, naming what is missing, when it is absent.</summary>
public static partial class SharedModels
{
    /// <summary>The models folder; skips the running test when it is absent.</summary>
    public static string RequireFolder() =>
        Folder ?? throw SkipException.ForSkip($"the shared models folder {ExpectedFolder} is missing");

    /// <summary>The full path of one model; skips the running test when it is absent.</summary>
    public static string Require(string name) => Find(name) ?? throw SkipException.ForSkip(Missing(name)!);
}
