using System.Diagnostics;
using System.Text;
using Stampwell.Tests;

namespace Stampwell.EndToEnd;

/// <summary>
/// One run of ./package, shared by the checks of its package: it builds in a build root of its own
/// (a temporary folder), writes the .deb there, and the package is unpacked (dpkg-deb -x) into a
/// temporary root beside it. Nothing is installed on the system.
/// </summary>
public sealed class PackageBuild : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("stampwell-package-").FullName;
    /// <summary>The package ./package wrote.</summary>
    public string Deb { get; }
    /// <summary>The package's files unpacked as an installation lays them out.</summary>
    public string Root => Path.Combine(Folder, "unpacked");
    /// <summary>What ./package printed.</summary>
    public string Output { get; }

    public PackageBuild()
    {
        var (code, output) = Run(TestRepository.Root, TimeSpan.FromMinutes(15), "bash", "./package", Path.Combine(Folder, "out"));
        Output = output;
        if (code != 0) throw new InvalidOperationException($"./package failed ({code}):\n{output}");
        Deb = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        if (!File.Exists(Deb)) throw new InvalidOperationException($"./package named no package it wrote:\n{output}");
        var (x, unpacked) = Run(Folder, TimeSpan.FromMinutes(2), "dpkg-deb", "-x", Deb, Root);
        if (x != 0) throw new InvalidOperationException($"dpkg-deb -x failed ({x}):\n{unpacked}");
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>
    /// Runs a program to its end and returns its status with what it printed. The build's servers
    /// are kept off, so that no process outlives the run holding its output open.
    /// </summary>
    public (int code, string output) Run(string workingDirectory, TimeSpan guard, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["STAMPWELL_BUILD_ROOT"] = Path.Combine(Folder, "build");
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment["UseSharedCompilation"] = "false";
        var output = new StringBuilder();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {guard}:\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
