namespace Stampwell.EndToEnd;

/// <summary>Test files from outside the test: the shared third-party models and the app's packaged ones.</summary>
public static class Sandbox
{
    /// <summary>The shared models folder; skips the running test when it is absent.</summary>
    public static string SharedModels() => Stampwell.Tests.SharedModels.RequireFolder();

    /// <summary>A packaged model of the built app (its streaming assets).</summary>
    public static string PackagedModel(string name) =>
        Path.Combine(Path.GetDirectoryName(AppProcess.FindApp())!, "assets", "streaming", name);
}
