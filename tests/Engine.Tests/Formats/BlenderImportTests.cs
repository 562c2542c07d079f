/*
 * Saves models with the exporter, opens them in Blender and compares what Blender counts with what
 * is expected. Each row loads a GLB, turns a joint, saves it as .gltf or .glb and passes the saved
 * file to Import, which runs a Python script inside Blender and reads the counts from its output.
 * RequireBlender runs before the work starts and turns a missing program into a skip.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Xunit;
using Xunit.Sdk;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// A saved model as another program reads it: Blender (Debian's package, installed by the test
/// set-up when it can be) imports it in background mode. Skipped, naming the reason, without Blender.
/// </summary>
public class BlenderImportTests
{
    /// <summary>
    /// Prints one COUNTS line for the regular expression in Import, so the two must change
    /// together. The 1 is taken off because the first key block of a mesh is its basis shape.
    /// numpy.bool is set before bpy loads, for importer code that uses the name on NumPy versions
    /// without it.
    /// </summary>
    const string Script = """
        import sys
        import numpy
        numpy.bool = bool
        import bpy
        path = sys.argv[sys.argv.index("--") + 1]
        bpy.ops.wm.read_factory_settings(use_empty=True)
        bpy.ops.import_scene.gltf(filepath=path)
        objects = bpy.data.objects
        keys = sum(len(o.data.shape_keys.key_blocks) - 1 for o in objects if o.type == 'MESH' and o.data.shape_keys)
        print("COUNTS actions=%d armatures=%d meshes=%d shapekeys=%d" % (len(bpy.data.actions), len([o for o in objects if o.type == 'ARMATURE']), len([o for o in objects if o.type == 'MESH']), keys))
        """;

    static (int actions, int armatures, int meshes, int shapeKeys) Import(string file, string folder)
    {
        var script = Path.Combine(folder, "counts.py");
        File.WriteAllText(script, Script);
        var psi = new ProcessStartInfo("blender") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Blender ignores what follows "--", and the script takes the path from there. Without
        // --python-exit-code an exception in the script would still end with exit code 0.
        foreach (var a in new[] { "-b", "--factory-startup", "--python-exit-code", "1", "--python", script, "--", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while Blender runs. If one pipe filled up unread, Blender would
        // block on writing and the wait would run into its limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "Blender did not finish within two minutes");
        var m = Regex.Match(output.Result, @"COUNTS actions=(\d+) armatures=(\d+) meshes=(\d+) shapekeys=(\d+)");
        Assert.True(p.ExitCode == 0 && m.Success, $"Blender failed ({p.ExitCode}):\n{output.Result}\n{errors.Result}");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    static void RequireBlender()
    {
        // Starting a program that does not exist throws Win32Exception on Linux too, so that is
        // the sign that Blender is not installed.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("blender", "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000) || p.ExitCode != 0) throw SkipException.ForSkip("blender --version did not answer");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw SkipException.ForSkip("Blender is not installed (the test set-up installs Debian's blender package when it can)");
        }
    }

    /// <summary>
    /// The numbers are actions, armatures, meshes and shape keys. The robot is saved in both forms
    /// and must give the same counts.
    /// </summary>
    [Theory]
    [InlineData("robot.glb", ".gltf", 14, 1, 14, 0)]
    [InlineData("robot.glb", ".glb", 14, 1, 14, 0)]
    [InlineData("fixture", ".gltf", 3, 1, 3, 2)]
    public void Blender_reads_a_saved_model_with_its_actions_one_armature_and_its_shape_keys(string model, string form, int actions, int armatures, int meshes, int shapeKeys)
    {
        // Null marks the rigged fixture, which is generated further down, once the temporary
        // folder exists.
        var source = model == "fixture" ? null : SharedModels.Require(model);
        RequireBlender();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("blender");
        try
        {
            if (source == null)
            {
                source = Path.Combine(dir.FullName, "Rigged.glb");
                File.WriteAllBytes(source, new RiggedFixture(64).Glb());
            }
            var root = new GltfImporter().Load(File.ReadAllBytes(source), Path.GetDirectoryName(source));
            // A joint turned by hand, as the poser leaves it.
            var joint = root.GetComponentsInChildren<Transform>().First(t => t.parent?.parent?.parent != null && t.childCount > 0);
            joint.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 0.4f);
            // The turned joint is noted on the source before saving, so the export deals with a
            // changed pose, and the counts must hold all the same.
            root.GetComponent<GltfSource>()!.NotePose(joint);
            var folder = Path.Combine(dir.FullName, "saved");
            // Both branches yield the path of the file to open, whether the model was saved as one
            // GLB or as a set of glTF files.
            var file = form == ".glb" ? ModelExport.SaveGLB(root, folder, "Saved") : ModelExport.GetGLTFFiles(root, "Saved", "-1").SaveTo(folder);

            Assert.Equal((actions, armatures, meshes, shapeKeys), Import(file, dir.FullName));
        }
        finally { dir.Delete(true); }
    }
}
