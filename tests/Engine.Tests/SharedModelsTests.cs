using Xunit;
using Xunit.Sdk;

namespace Stampwell.Engine.Tests;

/// <summary>The shared models lookup that decides whether a model test runs or is skipped.</summary>
public sealed class SharedModelsTests : IDisposable
{
    readonly string? before = Environment.GetEnvironmentVariable(SharedModels.FolderVariable);
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-models-").FullName;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SharedModels.FolderVariable, before);
        Directory.Delete(folder, true);
    }

    // xunit marks a dynamic skip by starting the exception's message with this.
    const string SkipToken = "$XunitDynamicSkip$";

    /// <summary>The skip message <paramref name="lookup"/> raises, or null when it returns.</summary>
    static string? SkipReason(Func<string> lookup)
    {
        // Not Assert.Throws: it lets a skip through, which would skip this test instead.
        try { lookup(); return null; }
        catch (SkipException e) { return e.Message.StartsWith(SkipToken) ? e.Message[SkipToken.Length..] : e.Message; }
    }

    [Theory]
    [InlineData(false, false, "the shared models folder {0} is missing")]
    [InlineData(true, false, "the shared model greenman.glb is missing from {0}")]
    [InlineData(true, true, null)]
    public void A_test_needing_a_model_runs_only_when_the_model_is_there(bool folderThere, bool fileThere, string? reason)
    {
        var models = Path.Combine(folder, "models");
        if (folderThere) Directory.CreateDirectory(models);
        if (fileThere) File.WriteAllBytes(Path.Combine(models, "greenman.glb"), new byte[] { 1 });
        Environment.SetEnvironmentVariable(SharedModels.FolderVariable, models);

        Assert.Equal(reason == null ? null : string.Format(reason, models), SkipReason(() => SharedModels.Require("greenman.glb")));
        Assert.Equal(folderThere ? null : $"the shared models folder {models} is missing", SkipReason(SharedModels.RequireFolder));
        if (fileThere) Assert.Equal(Path.Combine(models, "greenman.glb"), SharedModels.Require("greenman.glb"));
    }
}
