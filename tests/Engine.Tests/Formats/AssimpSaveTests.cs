/*
 * Runs models in the DirectX text and COLLADA formats through import, export and reopening, and
 * checks that the drawn surface stays where it was. `Fixture` turns a test's name into file bytes,
 * building the DirectX cases with `XModel` and taking the COLLADA case from a constant. The main
 * test measures the imported model with `Surface`, saves it as GLB and as glTF, has both
 * validated, then loads the GLB and measures again. A second test feeds single weight vectors to
 * `GltfExporter.NormalizedWeights`, without any file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Models that the general importer reads save as glTF that the validator passes and that reopens
/// showing the same surface: skins whose weights do not sum to one, a skinned object that places
/// others below it (DirectX and COLLADA), bones that the file names but never places.
/// </summary>
public class AssimpSaveTests
{
    /// <summary>
    /// Sixteen numbers row by row, with the translation in the last row as DirectX row vectors need
    /// it: moving one up changes the fourteenth number.
    /// </summary>
    const string Identity = "1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,0.0,1.0";

    /// <summary>A DirectX text model: a frame Root with a bone frame Bone1 (one up) and a frame Body holding a skinned quad.</summary>
    static byte[] XModel(string bodyMatrix, string bodyChildren, params (string bone, int[] vertices, string[] weights)[] skin)
    {
        // The header declares the text form with 32-bit floats. Each matrix is closed by two
        // semicolons, one for the array and one for the member, so callers pass `bodyMatrix`
        // without them.
        var sb = new StringBuilder("xof 0303txt 0032\n\nFrame Root {\n FrameTransformMatrix {\n  " + Identity + ";;\n }\n");
        sb.Append(" Frame Bone1 {\n  FrameTransformMatrix {\n   1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,1.0,0.0,1.0;;\n  }\n }\n");
        sb.Append(" Frame Body {\n  FrameTransformMatrix {\n   ").Append(bodyMatrix).Append(";;\n  }\n").Append(bodyChildren);
        // Four corners of a unit square in the XY plane, as triangles 0,1,2 and 1,3,2. The
        // `SkinWeights` blocks must stay inside this Mesh block, which is closed only after the
        // loop.
        sb.Append("  Mesh Quad {\n   4;\n   0.0;0.0;0.0;,\n   1.0;0.0;0.0;,\n   0.0;1.0;0.0;,\n   1.0;1.0;0.0;;\n   2;\n   3;0,1,2;,\n   3;1,3,2;;\n");
        // The header allows two bones per vertex and two per face, then gives the number of
        // `SkinWeights` blocks. A case that binds a vertex to three bones would need larger
        // numbers here.
        sb.Append(CultureInfo.InvariantCulture, $"   XSkinMeshHeader {{\n    2;\n    2;\n    {skin.Length};\n   }}\n");
        foreach (var (bone, vertices, weights) in skin)
        {
            // the bind pose of a bone that stands one up: its inverse
            var offset = bone == "Bone1" ? "1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,-1.0,0.0,1.0" : Identity;
            // Weights come in as strings, so their digits reach the file exactly as the case
            // spells them. `vertices` and `weights` run in parallel and must have equal lengths,
            // as one count serves both.
            sb.Append(CultureInfo.InvariantCulture, $"   SkinWeights {{\n    \"{bone}\";\n    {vertices.Length};\n    {string.Join(",", vertices)};\n    {string.Join(",", weights)};\n    {offset};;\n   }}\n");
        }
        sb.Append("  }\n }\n}\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// A COLLADA scene whose skinned quad sits on a turned and moved node Body, with the skeleton
    /// (Root, and Bone1 one up) below it, as some exporters nest them.
    /// </summary>
    const string Collada = """
<?xml version="1.0" encoding="utf-8"?>
<COLLADA xmlns="http://www.collada.org/2005/11/COLLADASchema" version="1.4.1">
  <asset><unit meter="1"/><up_axis>Y_UP</up_axis></asset>
  <library_geometries>
    <geometry id="quad" name="quad"><mesh>
      <source id="quad-pos"><float_array id="quad-pos-a" count="12">0 0 0 1 0 0 0 1 0 1 1 0</float_array>
        <technique_common><accessor source="#quad-pos-a" count="4" stride="3"><param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
      <vertices id="quad-v"><input semantic="POSITION" source="#quad-pos"/></vertices>
      <triangles count="2"><input semantic="VERTEX" source="#quad-v" offset="0"/><p>0 1 2 1 3 2</p></triangles>
    </mesh></geometry>
  </library_geometries>
  <library_controllers>
    <controller id="skin"><skin source="#quad">
      <bind_shape_matrix>1 0 0 0 0 1 0 0 0 0 1 0 0 0 0 1</bind_shape_matrix>
      <source id="skin-joints"><Name_array id="skin-joints-a" count="2">Root Bone1</Name_array>
        <technique_common><accessor source="#skin-joints-a" count="2"><param name="JOINT" type="name"/></accessor></technique_common></source>
      <source id="skin-bind"><float_array id="skin-bind-a" count="32">1 0 0 0 0 1 0 0 0 0 1 0 0 0 0 1 1 0 0 0 0 1 0 -1 0 0 1 0 0 0 0 1</float_array>
        <technique_common><accessor source="#skin-bind-a" count="2" stride="16"><param name="TRANSFORM" type="float4x4"/></accessor></technique_common></source>
      <source id="skin-w"><float_array id="skin-w-a" count="1">1</float_array>
        <technique_common><accessor source="#skin-w-a" count="1"><param name="WEIGHT" type="float"/></accessor></technique_common></source>
      <joints><input semantic="JOINT" source="#skin-joints"/><input semantic="INV_BIND_MATRIX" source="#skin-bind"/></joints>
      <vertex_weights count="4"><input semantic="JOINT" source="#skin-joints" offset="0"/><input semantic="WEIGHT" source="#skin-w" offset="1"/>
        <vcount>1 1 1 1</vcount><v>0 0 0 0 1 0 1 0</v></vertex_weights>
    </skin></controller>
  </library_controllers>
  <library_visual_scenes>
    <visual_scene id="Scene">
      <node id="Holder" name="Holder"><matrix>1 0 0 2 0 1 0 0 0 0 1 0 0 0 0 1</matrix>
        <node id="Body" name="Body"><matrix>0 -1 0 0 1 0 0 0.5 0 0 1 0 0 0 0 1</matrix>
          <instance_controller url="#skin"><skeleton>#Root</skeleton></instance_controller>
          <node id="Root" sid="Root" name="Root" type="JOINT">
            <node id="Bone1" sid="Bone1" name="Bone1" type="JOINT"><matrix>1 0 0 0 0 1 0 1 0 0 1 0 0 0 0 1</matrix></node>
          </node>
        </node>
      </node>
    </visual_scene>
  </library_visual_scenes>
  <scene><instance_visual_scene url="#Scene"/></scene>
</COLLADA>
""";

    /// <summary>
    /// The names must match the `InlineData` strings: the last arm takes whatever is left, so a
    /// misspelled name would silently test the unplaced bones. The COLLADA scene and the "placing
    /// others" case put the quad in the same place: Holder's 2 along X and Body's quarter turn with
    /// 0.5 along Y equal the one DirectX matrix. In both, vertices 0 and 1 follow Root, and 2 and 3
    /// follow Bone1.
    /// </summary>
    static byte[] Fixture(string which) => which switch
    {
        "a Collada skin on a placed node over its joints" => Encoding.UTF8.GetBytes(Collada),
        // Each vertex's weights written with six digits: their sum is a millionth short of one.
        "weights a millionth short" => XModel(Identity, "",
            ("Root", new[] { 0, 1, 2, 3 }, new[] { "0.5", "0.333333", "0.666666", "0.25" }),
            ("Bone1", new[] { 0, 1, 2, 3 }, new[] { "0.499999", "0.666666", "0.333333", "0.749999" })),
        // Body is turned and moved and places a child frame; the quad on it is skinned.
        "a skinned object placing others" => XModel("0.0,1.0,0.0,0.0,-1.0,0.0,0.0,0.0,0.0,0.0,1.0,0.0,2.0,0.5,0.0,1.0",
            "  Frame Handle {\n   FrameTransformMatrix {\n    1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,0.0,1.0,0.0,0.0,0.0,3.0,1.0;;\n   }\n  }\n",
            ("Root", new[] { 0, 1 }, new[] { "1.0", "1.0" }),
            ("Bone1", new[] { 2, 3 }, new[] { "1.0", "1.0" })),
        // Ghost and Shade are named by the skin and placed by no frame.
        _ => XModel(Identity, "",
            ("Ghost", new[] { 0, 1 }, new[] { "1.0", "0.5" }),
            ("Shade", new[] { 1 }, new[] { "0.5" }),
            ("Bone1", new[] { 2, 3 }, new[] { "1.0", "1.0" })),
    };

    /// <summary>Where the model's surface lies: every drawn vertex in world space, in a fixed order.</summary>
    static Vector3[] Surface(GameObject model)
    {
        // Skinned and plain meshes are both collected, so a part that changes from one kind to the
        // other on the way still counts with its points.
        var points = new List<Vector3>();
        foreach (var r in model.GetComponentsInChildren<SkinnedMeshRenderer>())
            points.AddRange(r.Skin().positions.Select(p => Vector3.Transform(p, r.transform.localToWorldMatrix)));
        foreach (var f in model.GetComponentsInChildren<MeshFilter>())
            points.AddRange(f.sharedMesh!.vertices.Select(p => Vector3.Transform(p, f.transform.localToWorldMatrix)));
        // Sorting by position makes the result independent of the order of renderers and vertices,
        // which a save may change. Rounding keeps float noise from deciding: 0.9999999 and
        // 1.0000001 both sort as 1, and Y then settles the order. The returned points themselves
        // are not rounded.
        return points.OrderBy(p => MathF.Round(p.X, 3)).ThenBy(p => MathF.Round(p.Y, 3)).ThenBy(p => MathF.Round(p.Z, 3)).ToArray();
    }

    [Theory]
    [InlineData("weights a millionth short")]
    [InlineData("a skinned object placing others")]
    [InlineData("a Collada skin on a placed node over its joints")]
    [InlineData("bones that no frame places")]
    public void A_model_the_general_importer_reads_saves_validator_clean_and_reopens_looking_the_same(string which)
    {
        // Comes first, so that a skipped run creates neither an engine nor a temporary folder.
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("assimp-save");
        try
        {
            using var imp = new AssimpImporter();
            // The bytes carry no file name, so the importer is given one whose extension fits the
            // format. The choice hangs on the word "Collada" in the case's name.
            var model = imp.Import(Fixture(which), which.Contains("Collada") ? "model.dae" : "model.x");
            // Makes sure the file came in with a skin; otherwise the comparison below could pass
            // on a plain mesh and prove nothing about skinning.
            Assert.NotEmpty(model.GetComponentsInChildren<SkinnedMeshRenderer>());
            var before = Surface(model);

            var glb = ModelExport.SaveGLB(model, dir.FullName, "Saved");
            var (errors, report) = GltfValidator.Validate(glb);
            Assert.True(errors == 0, report);
            // The second way of saving is checked by the validator only; the reopening below uses
            // the GLB.
            var gltf = ModelExport.GetGLTFFiles(model, "Saved", "-x", withPlacement: true).SaveTo(dir.FullName);
            Assert.True(GltfValidator.Validate(gltf).errors == 0, GltfValidator.Validate(gltf).report);

            var reopened = new GltfImporter().Load(File.ReadAllBytes(glb), dir.FullName);
            var after = Surface(reopened);
            // Equal lengths catch lost or doubled vertices and keep `after[i]` within range in the
            // loop.
            Assert.Equal(before.Length, after.Length);
            for (int i = 0; i < before.Length; i++)
                Assert.True(Vector3.Distance(before[i], after[i]) < 1e-4f, $"vertex {i}: {before[i]} before, {after[i]} reopened");
            // A save that froze the pose into a plain mesh would pass the distance check, so the
            // skin itself must survive too.
            Assert.NotEmpty(reopened.GetComponentsInChildren<SkinnedMeshRenderer>());
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(0.5f, 0.499999f, 0f, 0f)]
    [InlineData(0.333333f, 0.333333f, 0.333333f, 0f)]
    [InlineData(0.2f, 0.1f, 0f, 0f)]
    [InlineData(3f, 1f, 0f, 0f)]
    [InlineData(0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData(-0.5f, 0.7f, float.NaN, 0.1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Weights_are_written_summing_to_one_as_glTF_counts_it(float a, float b, float c, float d)
    {
        var w = GltfExporter.NormalizedWeights(new Vector4(a, b, c, d));
        // `nonZero` counts the weights in use, because the allowed error grows with each of them.
        float sum = 0, nonZero = 0;
        for (int i = 0; i < 4; i++)
        {
            // NaN fails here as well, since it orders below every number.
            Assert.InRange(w[i], 0f, 1f);
            if (w[i] > 0) { sum += w[i]; nonZero++; }
        }
        // Two weights may miss one by 4e-7, so 0.5 and 0.499999 left as given, 1e-6 short, would
        // fail. If every weight came back zero the tolerance would be zero and the sum off by one,
        // so the all-zero row demands a usable weight too.
        Assert.True(MathF.Abs(sum - 1f) <= 2e-7f * nonZero, $"{w} sums to {sum:R}");
        // the weights keep their proportions
        var given = new Vector4(a > 0 ? a : 0, b > 0 ? b : 0, c > 0 ? c : 0, d > 0 ? d : 0);
        // Negative and NaN inputs count as zero, NaN because it fails `> 0`. For (-0.5, 0.7, NaN,
        // 0.1) the total is 0.8, and the expected weights are 0, 0.875, 0 and 0.125.
        float total = given.X + given.Y + given.Z + given.W;
        // With a total of zero there are no proportions to keep, and dividing would give NaN, so
        // only the sum and range checks apply.
        if (total > 0)
            for (int i = 0; i < 4; i++) Assert.Equal(given[i] / total, w[i], 5);
    }
}
