using System.Diagnostics;
using System.Text;
using Stampwell.Engine.Services;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>./run, ./test and ./bench build in turn: each build runs holding the checkout's build lock.</summary>
public sealed class BuildScriptTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-build-lock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_build_waits_while_another_holds_the_lock_and_runs_once_it_is_free()
    {
        var output = new StringBuilder();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("source tools/setup.sh && stampwell_in_turn echo the build runs");
        psi.WorkingDirectory = TestRepository.Root;
        psi.Environment["STAMPWELL_BUILD_ROOT"] = folder;

        using (var other = FileLock.TryTake(Path.Combine(folder, ".build.lock")))
        {
            Assert.NotNull(other);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var guard = DateTime.UtcNow.AddMinutes(2);
            while (!Text(output).Contains("waiting for it") && !p.HasExited && DateTime.UtcNow < guard) Thread.Sleep(20);
            Assert.Contains("another build of this checkout is running; waiting for it", Text(output));
            Assert.DoesNotContain("the build runs", Text(output));
            Assert.False(p.HasExited, Text(output));

            other.Dispose();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), Text(output));
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Assert.Contains("the build runs", Text(output));
    }

    static string Text(StringBuilder b) { lock (b) return b.ToString(); }
}
