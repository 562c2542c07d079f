/*
 * Runs the functions of tools/setup.sh in a real bash and judges them by what they print and their
 * exit code. Both tests start bash in the repository root, source the script and call one
 * function: one while the test itself holds the build lock, the other against a small source tree
 * with set file times. The lock, the stamp and the tree live in a temporary folder.
 */
using System.Diagnostics;
using System.Text;
using Stampwell.Engine.Services;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>./run, ./test and ./bench build in turn: each build runs holding the checkout's build lock.</summary>
public sealed class BuildScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no case sees another's
    /// lock, stamp or tree.
    /// </summary>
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
        // Points the script at the temporary folder, so it contends for the lock taken below and
        // not for the checkout's own.
        psi.Environment["STAMPWELL_BUILD_ROOT"] = folder;

        // Taken before bash starts, so the script cannot get the lock first.
        using (var other = FileLock.TryTake(Path.Combine(folder, ".build.lock")))
        {
            Assert.NotNull(other);
            using var p = Process.Start(psi)!;
            // Output and error lines arrive on other threads, and StringBuilder is not
            // thread-safe: appends and reads lock the same builder. Null data marks the end of a
            // stream.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The wait also ends on an early exit or after two minutes; the asserts below then
            // fail with the text so far.
            var guard = DateTime.UtcNow.AddMinutes(2);
            while (!Text(output).Contains("waiting for it") && !p.HasExited && DateTime.UtcNow < guard) Thread.Sleep(20);
            Assert.Contains("another build of this checkout is running; waiting for it", Text(output));
            Assert.DoesNotContain("the build runs", Text(output));
            Assert.False(p.HasExited, Text(output));

            // Frees the lock while bash is still waiting; the using disposes it once more at the
            // end of the block.
            other.Dispose();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), Text(output));
            // The wait with a timeout can return before the last output lines are handled; this
            // one returns after both streams have ended.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Assert.Contains("the build runs", Text(output));
    }

    /// <summary>
    /// ./run publishes the app again only when something it is built from changed since the stamp:
    /// a file written, added or removed; not a build output (bin, obj) written.
    /// </summary>
    [Theory]
    [InlineData("none", false)]
    [InlineData("no stamp", true)]
    [InlineData("a source written", true)]
    [InlineData("a source added", true)]
    [InlineData("a source removed", true)]
    [InlineData("a build output written", false)]
    public void The_app_is_published_again_only_after_a_change_of_what_it_is_built_from(string change, bool publishes)
    {
        var tree = Path.Combine(folder, "src");
        Directory.CreateDirectory(Path.Combine(tree, "App", "bin"));
        Directory.CreateDirectory(Path.Combine(tree, "App", "obj"));
        File.WriteAllText(Path.Combine(tree, "App", "Program.cs"), "class P {}");
        File.WriteAllText(Path.Combine(tree, "App", "Old.cs"), "class O {}");
        var stamp = Path.Combine(folder, ".published");
        File.WriteAllText(stamp, "");
        // A minute either side of the stamp keeps the order clear of coarse file times: stamp
        // 12:00, tree 11:59, change 12:01.
        var later = DateTime.Now.AddMinutes(1);
        var earlier = DateTime.Now.AddMinutes(-1);
        // Runs after everything is created, because adding an entry renews its folder's time.
        // "none" matches no case below and keeps this state.
        foreach (var path in Directory.EnumerateFileSystemEntries(tree, "*", SearchOption.AllDirectories).Append(tree))
            if (Directory.Exists(path)) Directory.SetLastWriteTime(path, earlier); else File.SetLastWriteTime(path, earlier);
        switch (change)
        {
            case "no stamp": File.Delete(stamp); break;
            case "a source written": File.SetLastWriteTime(Path.Combine(tree, "App", "Program.cs"), later); break;
            // The new file is dated before the stamp, so only its folder's time gives it away.
            case "a source added": File.WriteAllText(Path.Combine(tree, "App", "New.cs"), ""); File.SetLastWriteTime(Path.Combine(tree, "App", "New.cs"), earlier); Directory.SetLastWriteTime(Path.Combine(tree, "App"), later); break;
            case "a source removed": File.Delete(Path.Combine(tree, "App", "Old.cs")); Directory.SetLastWriteTime(Path.Combine(tree, "App"), later); break;
            case "a build output written":
                foreach (var output in new[] { "bin", "obj" })
                {
                    // File and folder both become newer than the stamp, while App keeps its
                    // earlier time.
                    var file = Path.Combine(tree, "App", output, "Stampwell.dll");
                    File.WriteAllText(file, "");
                    File.SetLastWriteTime(file, later);
                    Directory.SetLastWriteTime(Path.Combine(tree, "App", output), later);
                }
                break;
        }

        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("source tools/setup.sh && if stampwell_changed_since \"$1\" \"$2\"; then echo publish; else echo keep; fi");
        // After -c and its script, bash takes the next argument as $0, so the stamp becomes $1 and
        // the tree $2.
        psi.ArgumentList.Add("stampwell");
        psi.ArgumentList.Add(stamp);
        psi.ArgumentList.Add(tree);
        psi.WorkingDirectory = TestRepository.Root;
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd().Trim();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        Assert.Equal(publishes ? "publish" : "keep", said);
    }

    static string Text(StringBuilder b) { lock (b) return b.ToString(); }
}
