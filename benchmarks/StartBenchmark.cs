using System.Diagnostics;
using System.Globalization;
using Stampwell.Engine.Testing;
using Stampwell.Tests;

namespace Stampwell.Bench;

/// <summary>
/// Starting the app as a user does: the first frame of the app that ./run starts, from the start of
/// its process, against 0.6 s; and the time ./run itself spends before the app when nothing changed
/// (its package check and its up-to-date check), against 0.3 s: `./run --uninstall-desktop` against
/// the same call of the app straight away, runs interleaved. Each start has a home of its own.
/// </summary>
public sealed class StartBenchmark : IBenchmark
{
    public string Name => "start";

    const double FirstFrameLimitMs = 600, ScriptLimitMs = 300;
    const int Runs = 7;

    public string Run()
    {
        var root = TestRepository.Root;
        var home = Directory.CreateTempSubdirectory("stampwell-bench-start-").FullName;
        try
        {
            // The first ./run publishes the app when it has changed; the timed ones find it up to date.
            Exec(root, home, null, "./run", "--uninstall-desktop");
            var app = PublishedApp(root);
            var script = new double[Runs];
            var direct = new double[Runs];
            for (int i = 0; i < Runs; i++)
            {
                script[i] = Exec(root, home, null, "./run", "--uninstall-desktop");
                direct[i] = Exec(root, home, null, "dotnet", app, "--uninstall-desktop");
            }
            double overhead = Median(script) - Median(direct);
            Console.WriteLine($"./run --uninstall-desktop {Median(script):0} ms, the app alone {Median(direct):0} ms");

            using var xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : StartDisplay();
            var display = xvfb?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
            FirstFrameMs(root, home, display, app);
            var frames = new double[Runs];
            for (int i = 0; i < Runs; i++) frames[i] = FirstFrameMs(root, home, display, app);
            double first = Median(frames);
            Console.WriteLine($"first frame: {frames.Min():0} / {first:0} / {frames.Max():0} ms (min / median / max)");
            return $"start: {first / FirstFrameLimitMs:0.00}x (goal <= 1) the first frame {first:0} ms after the process starts against {FirstFrameLimitMs:0} ms; " +
                   $"./run's own time before an unchanged app {overhead:0} ms against {ScriptLimitMs:0} ms ({overhead / ScriptLimitMs:0.00}x, goal <= 1)";
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    static XvfbDisplay StartDisplay()
    {
        var (first, last) = XvfbDisplay.RangeFrom("STAMPWELL_XVFB_DISPLAYS", 95, 99);
        return XvfbDisplay.StartFree(first, last, 1600, 1000);
    }

    /// <summary>Where ./run publishes the app (under STAMPWELL_BUILD_ROOT when that is set).</summary>
    static string PublishedApp(string root)
    {
        var buildRoot = Environment.GetEnvironmentVariable("STAMPWELL_BUILD_ROOT") is { Length: > 0 } r ? r : Path.Combine(root, ".artifacts");
        return Path.Combine(buildRoot, "ready", "app", "Stampwell.dll");
    }

    static ProcessStartInfo Start(string root, string home, string? display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["STAMPWELL_ROOT"] = Path.Combine(home, "root");
        if (display != null) psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>Runs a command to its end; its time in milliseconds.</summary>
    static double Exec(string root, string home, string? display, string file, params string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(Start(root, home, display, file, args))!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} ended with {p.ExitCode}: {errors.Result}");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Starts the app, waits for its log's "first frame drawn" and ends it; the time from just before
    /// the process started to the time that line carries.
    /// </summary>
    static double FirstFrameMs(string root, string home, string display, string app)
    {
        var log = Path.Combine(home, "data", "stampwell", "stampwell.log");
        if (File.Exists(log)) File.Delete(log);
        var started = DateTime.Now;
        using var p = Process.Start(Start(root, home, display, "dotnet", app))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        try
        {
            var guard = Stopwatch.StartNew();
            while (guard.Elapsed < TimeSpan.FromMinutes(2))
            {
                if (FirstFrameAt(log) is { } drawn)
                {
                    var ms = (drawn - started.TimeOfDay).TotalMilliseconds;
                    return ms < 0 ? ms + TimeSpan.FromDays(1).TotalMilliseconds : ms;
                }
                if (p.HasExited) throw new InvalidOperationException($"the app ended with {p.ExitCode} before its first frame");
                Thread.Sleep(5);
            }
            throw new TimeoutException("no first frame within two minutes");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    static TimeSpan? FirstFrameAt(string log)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            while (reader.ReadLine() is { } line)
                if (line.Contains("first frame drawn", StringComparison.Ordinal) && line.Length >= 12
                    && TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var at)) return at;
        }
        catch (IOException) { }
        return null;
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
