/*
 * Opens model files through LoadSave.LoadModel in a fresh AppSandbox and checks the model that
 * comes back, the wording of the error and the log line naming the reader. Tests put their input
 * into Paths.dir, then call Open, which returns a failure instead of throwing it, so one test can
 * load a second file in the same app. The setting that varies is AppServices.Importer, which is
 * static and has to be replaced after the sandbox is made and before the load that should use it.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Formats;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// The general importer runs in a worker process: the app's own executable in import mode. What the
/// native importer does not survive ends the worker only, with a clean "cannot be read"; the
/// files that used to take it down are read or refused without it crashing.
/// </summary>
public class ImportWorkerTests
{
    /// <summary>
    /// The name is appended to Paths.dir as it stands, so that path has to end in a separator. A
    /// companion file, such as the crash.mtl of crash.obj, lands in the same folder; besideText
    /// matters only when beside is given.
    /// </summary>
    static string Write(string name, string text, string? beside = null, string? besideText = null)
    {
        var path = Paths.dir + name;
        File.WriteAllText(path, text);
        if (beside != null) File.WriteAllText(Paths.dir + beside, besideText);
        return path;
    }

    /// <summary>
    /// Null means the load succeeded and go holds its result; on failure the assignment is never
    /// reached and go stays null. Every exception type is caught, so callers have to assert the
    /// type themselves, or an unrelated failure would pass for a refusal.
    /// </summary>
    static Exception? Open(AppSandbox app, string path, out GameObject? go)
    {
        go = null;
        try { go = LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(path)), 3000); return null; }
        catch (Exception e) { return e; }
    }

    /// <summary>
    /// The rows are indexes into HostileFiles.ObjCases, so a case added there is tested here only
    /// once it has a row of its own.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_obj_files_that_crashed_the_importer_are_read_or_refused_by_it_without_a_crash(int which)
    {
        var (name, text, expected) = HostileFiles.ObjCases[which];
        using var app = new AppSandbox();

        var error = Open(app, Write(name, text), out var go);

        // A null expected text marks a file that must open; otherwise it is a fragment the refusal
        // has to contain.
        if (expected == null)
        {
            Assert.Null(error);
            // the last face, without its line break, is there
            Assert.Equal(3, Assert.Single(go!.GetComponentsInChildren<MeshFilter>()).sharedMesh!.TotalIndexCount);
        }
        else
        {
            var e = Assert.IsType<ModelFormatException>(error);
            Assert.Contains(expected, e.Message);
            // "stopped" is the word used when the worker itself dies ("the importer stopped on
            // it"), so its absence shows that the worker lived to report the refusal.
            Assert.DoesNotContain("stopped", e.Message);
        }
    }

    [Theory]
    [InlineData("crash.obj", HostileFiles.CrashingObj, "crash.mtl", HostileFiles.CrashingMtl, "it crashed")]
    [InlineData("crash.ply", HostileFiles.CrashingPly, null, null, "it crashed")]
    public void A_file_the_native_importer_crashes_on_ends_the_worker_only_and_the_next_import_works(string name, string text, string? beside, string? besideText, string how)
    {
        using var app = new AppSandbox();
        // the bundled build crashes on both (the system's assimp 5 reads the OBJ)
        AppServices.Importer = new ImportSandbox(AppServices.Importer.Command) { SystemImporter = false };

        var e = Assert.IsType<ModelFormatException>(Open(app, Write(name, text, beside, besideText), out _));

        Assert.Equal($"{name} cannot be read: the importer stopped on it ({how}).", e.Message);
        // The importer object is the one that has just met the crash: a sound file must still load
        // through it, without a new ImportSandbox.
        Assert.Null(Open(app, Write("tower.obj", System.Text.Encoding.ASCII.GetString(TowerFiles.Obj())), out var tower));
        Assert.NotEmpty(tower!.GetComponentsInChildren<MeshFilter>());
    }

    [Theory]
    [MemberData(nameof(GeneralFiles.AbortingShapes), MemberType = typeof(GeneralFiles))]
    public void The_files_the_bundled_build_aborts_on_are_read_by_the_systems_assimp_and_the_log_says_which_read_them(string name, string kind)
    {
        // Without the system's reader the second half of the test has nothing to run, so the test
        // is skipped, not failed.
        if (AssimpImporter.SystemReader == null) Assert.Skip("the system's assimp 5 (Debian's libassimp5) is not installed");
        using var app = new AppSandbox();
        var path = GeneralFiles.WriteShape(Paths.dir.TrimEnd('/'), name, kind);
        // Kept so that it can be put back below: the same path is loaded twice, and only the
        // importer differs between the two results.
        var system = AppServices.Importer;

        AppServices.Importer = new ImportSandbox(system.Command) { SystemImporter = false };
        var aborted = Assert.IsType<ModelFormatException>(Open(app, path, out _));
        AppServices.Importer = system;
        Assert.Null(Open(app, path, out var go));

        // the LightWave files fail the bundled build's triangulation assertion; the PLY takes it down with a bad read
        Assert.Equal($"{name} cannot be read: the importer stopped on it (it {(kind == "ply" ? "crashed" : "aborted")}).", aborted.Message);
        // Three indexes make a triangle. The sum runs over all mesh parts, so the count holds
        // however the reader divides the surface.
        Assert.Equal(12, go!.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3));
        Assert.Contains(app.Runtime.Log.Entries, e => e.text == $"{name} read by {AssimpImporter.SystemReader}.");
    }

    [Fact]
    public void The_bundled_build_reads_where_the_system_has_no_assimp_5_and_the_log_says_so()
    {
        using var app = new AppSandbox();
        // Switching the system's reader off stands for a machine that lacks it, so the test gives
        // the same result where assimp 5 is installed.
        AppServices.Importer = new ImportSandbox(AppServices.Importer.Command) { SystemImporter = false };

        Assert.Null(Open(app, Write("tower.obj", System.Text.Encoding.ASCII.GetString(TowerFiles.Obj())), out var tower));
        var twice = Assert.IsType<ModelFormatException>(Open(app, Write("shape.x3d", System.Text.Encoding.ASCII.GetString(GeneralFiles.X3dWithTwiceNamedMeta())), out _));

        Assert.NotEmpty(tower!.GetComponentsInChildren<MeshFilter>());
        Assert.Contains(app.Runtime.Log.Entries, e => e.text == "tower.obj read by the bundled assimp 4.1.");
        // not .NET's "An item with the same key has already been added. Key: reference"
        Assert.Equal("shape.x3d could not be imported: it names \"reference\" twice, which the bundled importer (assimp 4.1) cannot take. The system's assimp 5 reads it (Debian's libassimp5).", twice.Message);
    }

    [Fact]
    public void A_file_with_points_and_lines_beside_its_surface_opens_and_says_what_is_not_shown()
    {
        if (AssimpImporter.SystemReader == null) Assert.Skip("the system's assimp 5 (Debian's libassimp5) is not installed");
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        // The load goes through the library and not through Open, because library.target and the
        // notice to the user are checked as well.
        var library = new LibraryScene().Library;
        var path = Paths.dir + "wire.lwo";
        File.WriteAllBytes(path, GeneralFiles.PointsAndLinesLwo());
        var notices = new List<string>();
        // The event is static, so a handler left on it would outlive the test; hence the finally.
        // Both uses of notices.Add make equal delegates, which is why the removal finds this one.
        LevelEditor.Notice += notices.Add;
        GameObject shown;
        try
        {
            shown = LibraryScene.Drive(app, library.Load(ModelFile.FromFile(path)));
            // One more frame runs while the handler is still attached, so a notice raised just
            // after the load is caught, and so is a second one.
            app.Runtime.Step(1 / 60f);
        }
        finally { LevelEditor.Notice -= notices.Add; }

        Assert.Same(shown, library.target);
        Assert.Equal(12, shown.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3));
        Assert.Equal("wire.lwo: 3 points and 2 lines are not shown; Stampwell paints surfaces.", Assert.Single(notices));
    }

    [Fact]
    public void A_file_that_asks_for_too_much_memory_or_never_finishes_is_stopped_at_the_limits()
    {
        using var app = new AppSandbox();
        // The 3 seconds reappear in the message expected for endless.ply, so the two have to
        // change together.
        AppServices.Importer = new ImportSandbox(AppServices.Importer.Command) { TimeLimit = TimeSpan.FromSeconds(3) };
        // a few hundred bytes that declare two thousand million vertices
        var bomb = HostileFiles.CrashingPly.Replace("element vertex 3", "element vertex 2000000000");
        long before = Environment.WorkingSet;

        var memory = Assert.IsType<ModelFormatException>(Open(app, Write("bomb.ply", bomb), out _));
        var endless = Assert.IsType<ModelFormatException>(Open(app, Write("endless.ply", HostileFiles.EndlessPly), out _));

        Assert.Equal("bomb.ply cannot be read: the importer ran out of memory on it.", memory.Message);
        // Two endings are accepted, since either the elapsed time or the processor time may reach
        // its limit first.
        Assert.Matches(@"^endless\.ply cannot be read: the importer (took longer than 3 s on it|stopped on it \(it took too much processor time\))\.$", endless.Message);
        // The bound is 256 MB of growth in this process, measured across both loads. There is no
        // lower bound, because the working set may also shrink meanwhile.
        Assert.InRange(Environment.WorkingSet - before, long.MinValue, 256L << 20);
    }

    [Fact]
    public void A_worker_that_cannot_be_started_is_a_clean_error_too()
    {
        using var app = new AppSandbox();
        // The path lies in the sandbox's own folder, where nothing of that name is made. The OBJ
        // is one that other tests open, so the start of the worker is what fails.
        AppServices.Importer = new ImportSandbox(new ImportWorkerCommand(Path.Combine(app.Folder, "no-such-program"), Array.Empty<string>()));

        var e = Assert.IsType<ModelFormatException>(Open(app, Write("tower.obj", System.Text.Encoding.ASCII.GetString(TowerFiles.Obj())), out _));

        Assert.StartsWith("tower.obj cannot be read: the importer could not be started", e.Message);
    }
}
