using System.Runtime.InteropServices;

namespace Stampwell.Engine.Formats;

/// <summary>
/// How to start the import worker: a program and the arguments that come before the worker's own
/// (<see cref="ImportWorker"/>). Normally the app's own assembly, run by the .NET host that runs
/// the app; tests start the app's assembly that was built beside them the same way.
/// </summary>
public sealed class ImportWorkerCommand
{
    public ImportWorkerCommand(string fileName, IReadOnlyList<string> arguments)
    {
        FileName = fileName;
        Arguments = arguments;
    }

    public string FileName { get; }
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>
    /// Runs the managed executable <paramref name="assemblyPath"/> (a .dll whose entry point hands
    /// <see cref="ImportWorker.Option"/> calls to <see cref="ImportWorker.Run"/>) with the .NET host
    /// of this process: the host itself when it runs this process, else the one that serves this
    /// runtime, else the executable beside the assembly.
    /// </summary>
    public static ImportWorkerCommand ForAssembly(string assemblyPath)
    {
        var host = DotnetHost();
        if (host != null) return new ImportWorkerCommand(host, new[] { "exec", assemblyPath });
        var apphost = Path.ChangeExtension(assemblyPath, null);
        if (File.Exists(apphost)) return new ImportWorkerCommand(apphost, Array.Empty<string>());
        return new ImportWorkerCommand("dotnet", new[] { "exec", assemblyPath });
    }

    static string? DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var named = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(named) && File.Exists(named)) return named;
        // the runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(candidate) ? candidate : null;
    }

    public override string ToString() => string.Join(" ", Arguments.Prepend(FileName));
}
