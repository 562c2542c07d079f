/*
 * Feeds GltfImporter files it must refuse and compares the whole text of the ModelFormatException,
 * so a change of wording in the importer has to be made here too. The theory passes a case name to
 * File, which builds the bytes from a glTF 1.0 document or an edited triangle fixture. A last test
 * loads a well-formed extension, to show that its presence alone is no reason to refuse.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>What a glTF file that cannot be opened is told: glTF 1.0, an extension it requires, a damaged extension.</summary>
public class GltfMessageTests
{
    const string One = "This is a glTF 1.0 file; only glTF 2.0 is supported. Convert it to glTF 2.0 (for example with gltf-pipeline -i model.gltf -o converted.gltf) and open the converted file.";

    /// <summary>
    /// glTF 1.0 keys scenes, nodes and meshes by name in objects, where 2.0 has arrays; with the
    /// asset entry removed, that shape is all that tells the version.
    /// </summary>
    const string OneJson = """{"asset":{"version":"1.0"},"scene":"s","scenes":{"s":{"nodes":["n"]}},"nodes":{"n":{"meshes":["m"]}},"meshes":{"m":{"primitives":[]}}}""";

    /// <summary>A binary glTF 1.0 file: magic, version 1, length, content length, content format 0, the JSON.</summary>
    static byte[] BinaryOne()
    {
        var json = Encoding.UTF8.GetBytes(OneJson);
        // Bytes 16 to 19 are never written and stay zero, which is the content format 0; the JSON
        // follows at byte 20 without padding.
        var b = new byte[20 + json.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)b.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)json.Length);
        json.CopyTo(b.AsSpan(20));
        return b;
    }

    /// <summary>The triangle fixture with an edit, as glTF text or GLB.</summary>
    static byte[] Triangle(Action<JsonObject> edit, bool glb = false)
    {
        // The fixture is parsed anew on each call, so an edit cannot reach another case.
        var doc = HostileFiles.Triangle();
        edit(doc);
        return glb ? HostileFiles.Glb(doc, new byte[8]) : HostileFiles.Bytes(doc);
    }

    static void Requires(JsonObject doc, params string[] names)
    {
        // A JsonNode can have only one parent, so each array gets nodes of its own.
        doc["extensionsUsed"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray());
        doc["extensionsRequired"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray());
    }

    /// <summary>
    /// Replaces the material's extensions and the used list as a whole, so a second call on the
    /// same document would drop the first extension.
    /// </summary>
    static void OnMaterial(JsonObject doc, string name, JsonNode value)
    {
        doc["materials"]![0]!["extensions"] = new JsonObject { [name] = value };
        doc["extensionsUsed"] = new JsonArray(name);
    }

    /// <summary>
    /// A name not listed falls to the last arm. Replace needs the exact asset text of OneJson: if
    /// that text changed, nothing would be removed and the case would silently repeat the first
    /// one.
    /// </summary>
    static byte[] File(string which) => which switch
    {
        "glTF 1.0" => Encoding.UTF8.GetBytes(OneJson),
        "glTF 1.0 without a version" => Encoding.UTF8.GetBytes(OneJson.Replace("\"asset\":{\"version\":\"1.0\"},", "")),
        "binary glTF 1.0" => BinaryOne(),
        "a required extension" => Triangle(d => Requires(d, "KHR_technique_webgl")),
        "an extension that is a text" => Triangle(d => OnMaterial(d, "KHR_materials_unlit", "yes")),
        "an extension's member of the wrong kind" => Triangle(d => OnMaterial(d, "KHR_materials_emissive_strength", new JsonObject { ["emissiveStrength"] = "high" })),
        _ => Triangle(d =>
        {
            // This extension sits on the texture reference, not the material, so OnMaterial does
            // not fit. The scale is well formed, which leaves the offset as the member to be
            // named.
            d["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"]!["extensions"] = new JsonObject { ["KHR_texture_transform"] = new JsonObject { ["scale"] = new JsonArray(2, 2), ["offset"] = "x" } };
            d["extensionsUsed"] = new JsonArray("KHR_texture_transform");
        }, glb: true),
    };

    [Theory]
    [InlineData("glTF 1.0", One)]
    [InlineData("glTF 1.0 without a version", One)]
    [InlineData("binary glTF 1.0", One)]
    [InlineData("a required extension", "The glTF file requires the extension KHR_technique_webgl, which is not supported: the file marks it as required, so it cannot be shown without it.")]
    [InlineData("an extension that is a text", "The glTF file's extension KHR_materials_unlit on material 0 is damaged: it is a text (\"yes\") where an object belongs.")]
    [InlineData("an extension's member of the wrong kind", "The glTF file's extension KHR_materials_emissive_strength on material 0 is damaged: its emissiveStrength is a text (\"high\") where a number belongs.")]
    [InlineData("a damaged extension in a GLB", "The glTF file's extension KHR_texture_transform on material 0 (pbrMetallicRoughness/baseColorTexture) is damaged: its offset is a text (\"x\"), which the extension does not take.")]
    public void A_file_that_cannot_be_opened_is_told_why_in_words(string which, string message)
    {
        var e = Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(File(which), null));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Extensions_that_are_whole_open_as_before()
    {
        using var f = new EngineFixture();
        // The same extension as in the "high" case, now with a number, so only the kind of the
        // value differs.
        var model = new GltfImporter().Load(Triangle(d => OnMaterial(d, "KHR_materials_emissive_strength", new JsonObject { ["emissiveStrength"] = 2 }), glb: true), null);
        Assert.NotNull(model);
    }
}
