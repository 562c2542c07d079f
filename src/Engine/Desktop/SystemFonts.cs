using System.ComponentModel;
using System.Diagnostics;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Font files installed on the system, found through fontconfig: fc-match is asked (run directly,
/// not through a shell) for the best file of a family and style. Only when fc-match is not there
/// are the given fallback files looked at.
/// </summary>
internal static class SystemFonts
{
    /// <summary>A font file and the face to use when it is a collection.</summary>
    public readonly record struct Face(string file, int index);

    /// <summary>
    /// The installed face of <paramref name="family"/> in <paramref name="style"/> ("Regular", "Bold",
    /// "Oblique", "Bold Oblique"), or null when there is none. A face of another family that
    /// fontconfig would put in its place does not count. Without fc-match, the first of the fallback
    /// files that exists (face 0).
    /// </summary>
    public static Face? Find(string family, string style, IEnumerable<string> fallbackFiles, Func<string, IReadOnlyList<string>, string?>? run = null)
    {
        run ??= Run;
        var output = run("fc-match", new[] { "-f", "%{file}\\n%{index}\\n%{family}\\n", $"{family}:style={style}" });
        if (output == null) return fallbackFiles.Where(File.Exists).Select(f => (Face?)new Face(f, 0)).FirstOrDefault();
        return Parse(output, family);
    }

    /// <summary>The face in fc-match's answer (file, index and family names, a line each) when it is of the family asked for.</summary>
    internal static Face? Parse(string output, string family)
    {
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        var names = lines[2].Split(',', StringSplitOptions.TrimEntries);
        if (!names.Contains(family, StringComparer.OrdinalIgnoreCase)) return null;
        return new Face(lines[0], int.TryParse(lines[1], out var i) && i >= 0 ? i : 0);
    }

    /// <summary>The standard output of a program, or null when it cannot be started, fails or hangs.</summary>
    internal static string? Run(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? read.GetAwaiter().GetResult() : null;
        }
        catch (Win32Exception) { return null; }
    }
}
