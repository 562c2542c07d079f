/*
 * Runs model files, generated in code or exported by assimp itself, through `AssimpImporter` and
 * checks the triangles, the notices and the wording of failures. Tests that need the system
 * library call `RequireSystemAssimp` first, because a skip has to come before any importer touches
 * the file. Those that build scene objects with `Import` or `ImportFile` hold an `EngineFixture`
 * meanwhile, while the Collada comparison stops at `Read` and compares plain model data.
 * `AssimpCommand` runs assimp's separate command line, which gives a triangle count made outside
 * the importer and writes the Collada input.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// The general formats read by the system's assimp 5 (Debian's libassimp5): the files the bundled
/// 4.1 build aborts on open with the faces that assimp's own command line counts, names without an
/// extension are told by their content, points and lines are said rather than lost without a word,
/// and the importer's refusals read as a user can act on them.
/// </summary>
public class SystemAssimpTests
{
    /// <summary>
    /// `Assert.Skip` ends the test by throwing, so nothing after a call to this method runs when
    /// the library is missing.
    /// </summary>
    static void RequireSystemAssimp()
    {
        // without it the bundled build would read these files in the test's own process, and abort it
        if (!SystemAssimp.Available) Assert.Skip($"the system's assimp 5 ({SystemAssimp.Library}, Debian's libassimp5) is not installed");
    }

    [Theory]
    [MemberData(nameof(GeneralFiles.AbortingShapes), MemberType = typeof(GeneralFiles))]
    public void The_files_the_bundled_build_aborts_on_open_with_the_faces_assimp_itself_counts(string name, string kind)
    {
        RequireSystemAssimp();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("general");
        try
        {
            // The shape goes to disk rather than staying in memory because the importer and the
            // command line must both open the same file.
            var path = GeneralFiles.WriteShape(dir.FullName, name, kind);
            // Declared inside the `try`, so the importer is disposed before the `finally` deletes
            // the directory.
            using var imp = new AssimpImporter();
            var root = imp.ImportFile(path);

            // Three indices make a triangle, so the expected 12 faces are 36 indices, summed over
            // however many meshes the file was split into.
            int faces = root.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3);
            Assert.Equal(12, faces);
            Assert.Equal(AssimpInfoTriangles(path), faces);
            Assert.Equal($"the system's assimp {SystemAssimp.Version}", imp.LastReader);
            // The line above would hold for whatever version the library reports; this one pins
            // the major version to 5.
            Assert.StartsWith("the system's assimp 5.", imp.LastReader);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_name_without_an_extension_is_told_by_content_and_one_that_nothing_knows_says_so()
    {
        RequireSystemAssimp();
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();

        // "scan" has no dot, so the name gives no hint of the format and only the bytes can tell
        // it.
        var root = imp.Import(GeneralFiles.CrLfBinaryPly(), "scan");
        var unknown = Assert.Throws<ModelFormatException>(() => imp.Import(Encoding.ASCII.GetBytes("nothing a model reader knows\n"), "notes"));

        Assert.Equal(12, root.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3));
        Assert.Equal("notes is in no known model format.", unknown.Message);
    }

    [Fact]
    public void Points_and_lines_beside_triangles_are_said_and_a_file_of_points_alone_is_refused_saying_what_it_holds()
    {
        RequireSystemAssimp();
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();

        var root = imp.Import(GeneralFiles.PointsAndLinesLwo(), "wire.lwo");
        // The 312 passed in has to come back in the message, which shows that the points were
        // counted.
        var points = Assert.Throws<ModelFormatException>(() => imp.Import(GeneralFiles.PointCloudPly(312), "cloud.ply"));
        // A third outcome, apart from the other two: with neither surface nor points, the message
        // says there is no mesh and mentions nothing left out.
        var nothing = Assert.Throws<ModelFormatException>(() => imp.Import(Encoding.ASCII.GetBytes("# nothing but a comment\n"), "empty.obj"));

        Assert.Equal(12, root.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3));
        // The import itself succeeds here, so the warning travels as a component on the root
        // object instead of an exception.
        Assert.Equal("3 points and 2 lines are not shown; Stampwell paints surfaces.", root.GetComponent<ImportNotice>()!.text);
        Assert.Equal("cloud.ply holds no surface: its 312 points are not shown; Stampwell paints surfaces.", points.Message);
        Assert.Equal("empty.obj holds no mesh.", nothing.Message);
    }

    [Fact]
    public void A_skinned_collada_file_reads_the_same_through_the_systems_assimp_as_through_the_bundled_build()
    {
        RequireSystemAssimp();
        var rigged = SharedModels.Require("RiggedFigure.glb");
        var dir = Directory.CreateTempSubdirectory("skinned");
        try
        {
            // a rigged figure as assimp's own exporter writes it into Collada, skin and all
            AssimpCommand(dir.FullName, "export", rigged, Path.Combine(dir.FullName, "rigged.dae"));
            // Both importers get the same bytes and the same directory, so a difference in the
            // results can only come from the reader.
            var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, "rigged.dae"));
            using var system = new AssimpImporter();
            // Turning `SystemImporter` off forces the bundled build even though the system's
            // library is present.
            using var bundled = new AssimpImporter { SystemImporter = false };

            var read = system.Read(bytes, "rigged.dae", dir.FullName);
            var before = bundled.Read(bytes, "rigged.dae", dir.FullName);

            // Two empty models would also compare equal, so the comparison only means something
            // once a skinned mesh with triangles is known to be there.
            Assert.Contains(read.meshes, m => m.bones.Count > 10 && m.triangles.Length > 0);
            // Proves that two different readers did the work; otherwise the equality below could
            // be one reader agreeing with itself.
            Assert.Equal((AssimpImporter.BundledDescription, SystemAssimp.Description), (before.reader, read.reader));
            // The reader's description is bound to differ, so it is blanked on both sides before
            // the models are turned into bytes.
            read.reader = before.reader = "";
            Assert.Equal(Answer(before), Answer(read));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Serializes the model so that one byte comparison covers whatever the codec writes. A field
    /// the codec leaves out would differ unnoticed.
    /// </summary>
    static byte[] Answer(ImportedModel model)
    {
        using var ms = new MemoryStream();
        ImportedModelCodec.Write(model, ms);
        return ms.ToArray();
    }

    [Fact]
    public void An_x3d_file_whose_header_names_a_meta_twice_opens()
    {
        RequireSystemAssimp();
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();

        var root = imp.Import(GeneralFiles.X3dWithTwiceNamedMeta(), "shape.x3d");

        Assert.Equal(1, root.GetComponentsInChildren<MeshFilter>().Sum(m => m.sharedMesh!.TotalIndexCount / 3));
    }

    [Fact]
    public void A_half_life_2_model_is_refused_in_words_a_user_can_act_on()
    {
        RequireSystemAssimp();
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        // Four letters, a four-byte 48 and 400 zero bytes: 408 bytes with a header to recognise
        // and no usable model behind it.
        var hl2 = Encoding.ASCII.GetBytes("IDST").Concat(BitConverter.GetBytes(48)).Concat(new byte[400]).ToArray();

        var e = Assert.Throws<ModelFormatException>(() => imp.Import(hl2, "citizen.mdl"));

        Assert.Equal("citizen.mdl is a Half-Life 2 (Source engine) model, which cannot be read: only Half-Life 1 models open. Convert it to FBX, OBJ or glTF first.", e.Message);
    }

    /// <summary>
    /// No system library is needed, since `Rewrite` gets the importer's words directly. The first
    /// two rows share the same words and differ only in the version, so the file's bytes choose
    /// between the Half-Life 1 and Half-Life 2 answers. The last row shows an unrecognised message
    /// passed on without its "Error importing file: " prefix.
    /// </summary>
    [Theory]
    [InlineData("Error importing file: HL2 MDLs are not implemented", 10, "m.mdl is a Half-Life 1 model, which the bundled importer (assimp 4.1) cannot read. The system's assimp 5 reads it (Debian's libassimp5).")]
    [InlineData("Error importing file: HL2 MDLs are not implemented", 48, "m.mdl is a Half-Life 2 (Source engine) model, which cannot be read: only Half-Life 1 models open. Convert it to FBX, OBJ or glTF first.")]
    [InlineData("An item with the same key has already been added. Key: reference", 0, "m.mdl could not be imported: it names \"reference\" twice, which the bundled importer (assimp 4.1) cannot take. The system's assimp 5 reads it (Debian's libassimp5).")]
    [InlineData("No suitable reader found for the file format of file \"m.mdl\".", 0, "m.mdl is in no known model format.")]
    [InlineData("Error importing file: Unable to open file \"m.mtl\".", 0, "m.mdl could not be imported: Unable to open file \"m.mtl\".")]
    public void The_importers_refusals_are_rewritten_for_the_user(string said, int version, string expected)
    {
        // Just the eight header bytes: the four letters, then the version as a four-byte integer.
        var bytes = Encoding.ASCII.GetBytes("IDST").Concat(BitConverter.GetBytes(version)).ToArray();
        Assert.Equal(expected, ImporterMessages.Rewrite("m.mdl", bytes, said));
    }

    /// <summary>The triangles `assimp info` counts in a file (the faces of its triangle meshes).</summary>
    internal static int AssimpInfoTriangles(string path)
    {
        // Runs in the file's own directory and passes the bare name, so the temporary path stays
        // out of the arguments.
        var text = AssimpCommand(Path.GetDirectoryName(path)!, "info", Path.GetFileName(path));
        // `Multiline` lets `^` match at each line. A line such as `0 (box): [24 / 1 / 12 |
        // triangle]` adds 12, the third number; meshes of another kind do not match and add
        // nothing, and output without a match sums to 0.
        return Regex.Matches(text, @"^\s*\d+ \(.*\): \[\d+ / \d+ / (\d+) \| triangle\]", RegexOptions.Multiline).Sum(m => int.Parse(m.Groups[1].Value));
    }

    /// <summary>What assimp's command line prints, run in <paramref name="dir"/>; skips when it is not installed.</summary>
    static string AssimpCommand(string dir, params string[] args)
    {
        // Redirecting the output requires `UseShellExecute` to be false.
        var psi = new ProcessStartInfo("assimp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        // `ArgumentList` does the quoting, so paths with spaces arrive whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        // A missing executable surfaces as `Win32Exception`. The `throw` after the skip is never
        // reached; it is there so the compiler accepts `p` as assigned below.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Skip("assimp's command line (assimp-utils) is not installed"); throw; }
        using (p)
        {
            // Standard error is drained in the background while standard output is read. Reading
            // one to its end before the other could hang both processes once the unread pipe
            // filled up.
            var errors = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The message is built even on success, so `errors.Result` waits here for the rest of
            // standard error.
            Assert.True(p.ExitCode == 0, $"assimp {string.Join(" ", args)} failed: {text} {errors.Result}");
            return text;
        }
    }
}
