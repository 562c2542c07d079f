using System.Diagnostics;
using System.Text.Json;
using Xunit.Sdk;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>Runs the Khronos glTF validator (npm package in tests/Engine.Tests/validator) through node.</summary>
public static class GltfValidator
{
    public static string Folder => Path.Combine(TestRepository.Root, "tests", "Engine.Tests", "validator");

    /// <summary>Why the validator cannot run (node or the installed package missing), or null when it can.</summary>
    public static string? Missing
    {
        get
        {
            var package = Path.Combine(Folder, "node_modules", "gltf-validator", "package.json");
            if (!File.Exists(package)) return $"the glTF validator is not installed ({package} is missing; run npm ci in {Folder})";
            try
            {
                using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
                if (!p!.WaitForExit(10000)) { p.Kill(); return "node --version did not answer within 10 s"; }
                return p.ExitCode == 0 ? null : $"node --version exited with {p.ExitCode}";
            }
            catch (System.ComponentModel.Win32Exception) { return "node is not on PATH"; }
        }
    }

    /// <summary>Skips the running test when the validator cannot run, saying why.</summary>
    public static void SkipUnlessAvailable()
    {
        if (Missing is { } why) throw SkipException.ForSkip(why);
    }

    /// <summary>The codes of the errors and warnings the validator reports for a file, and its report.</summary>
    public static (string[] codes, string report) Codes(string file)
    {
        var (errors, report) = Validate(file);
        if (errors < 0) return (new[] { "UNREADABLE" }, report);
        using var doc = JsonDocument.Parse(report);
        return (doc.RootElement.GetProperty("codes").EnumerateArray().Select(c => c.GetString()!).ToArray(), report);
    }

    /// <summary>Where the objects are that nothing in the file uses (JSON pointers such as "/accessors/3"), as the validator finds them.</summary>
    public static string[] Unused(string file)
    {
        var (errors, report) = Validate(file);
        if (errors < 0) throw new XunitException($"the validator could not read {file}: {report}");
        using var doc = JsonDocument.Parse(report);
        return doc.RootElement.GetProperty("unused").EnumerateArray().Select(c => c.GetString()!).ToArray();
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
