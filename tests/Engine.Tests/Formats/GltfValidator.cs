using System.Diagnostics;
using System.Text.Json;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>Runs the Khronos glTF validator (npm package in tests/Engine.Tests/validator) through node.</summary>
public static class GltfValidator
{
    public static string Folder => Path.Combine(ModelsFolder.RepoRoot, "tests", "Engine.Tests", "validator");

    /// <summary>Whether node and the installed validator package are there.</summary>
    public static bool Available
    {
        get
        {
            if (!File.Exists(Path.Combine(Folder, "node_modules", "gltf-validator", "package.json"))) return false;
            try
            {
                using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
                p!.WaitForExit(10000);
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception) { return false; }
        }
    }

    /// <summary>The number of errors the validator reports (−1: it could not read the file at all) and its report.</summary>
    public static (int errors, string report) Validate(string file)
    {
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Folder };
        psi.ArgumentList.Add(Path.Combine(Folder, "validate.js"));
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit(60000);
        var line = stdout.Trim().Split('\n').LastOrDefault() ?? "";
        if (line.Length == 0) return (-1, stderr);
        using var doc = JsonDocument.Parse(line);
        return (doc.RootElement.GetProperty("errors").GetInt32(), line);
    }
}
