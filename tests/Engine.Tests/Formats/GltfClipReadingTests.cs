/*
 * Builds one glTF in memory holding 24 animations of a single node and imports it with Load and
 * with LoadAsync, expecting the same outcome from both. Gltf makes each clip's length and end
 * position depend on its index, so a clip that lands in the wrong place or takes another's keys
 * shows up as a wrong name, end time or sample. Clips it is told to break have falling key times,
 * and the second test checks which of them the exception names.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// A file's many animations, read side by side, come in as the file gives them: every clip in its
/// place with its own keys, and of several broken ones the first in the file is the one named.
/// </summary>
public class GltfClipReadingTests
{
    const int Clips = 24;

    /// <summary>
    /// A triangle on one node and <see cref="Clips"/> animations of it, clip k sliding its node to
    /// x = k over k + 1 seconds; the clips in <paramref name="falling"/> have their two key times swapped.
    /// </summary>
    static byte[] Gltf(params int[] falling)
    {
        // 36 bytes of corner positions come first, then 32 bytes per clip: two key times (8 bytes)
        // and two VEC3 translations (24 bytes). Clip 5 starts at 36 + 5 * 32 = 196, with its
        // values at 204.
        var buffer = new byte[36 + Clips * 32];
        float[] corners = { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        for (int i = 0; i < 9; i++) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(i * 4), corners[i]);
        var views = new JsonArray { new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 } };
        var accessors = new JsonArray { new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0) } };
        var animations = new JsonArray();
        for (int k = 0; k < Clips; k++)
        {
            int at = 36 + k * 32;
            // A falling clip keeps its values and swaps only its times, so clip 5 has keys at 6 s
            // and 0 s; the accessor's min 0 and max k + 1 hold for both orders.
            float[] times = falling.Contains(k) ? [k + 1, 0] : [0, k + 1];
            float[] values = { 0, 0, 0, k, 0, 0 };
            for (int i = 0; i < 2; i++) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(at + i * 4), times[i]);
            for (int i = 0; i < 6; i++) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(at + 8 + i * 4), values[i]);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = at, ["byteLength"] = 8 });
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = at + 8, ["byteLength"] = 24 });
            // The indices come from the counts after the additions, so the order of these calls
            // matters: clip k gets views and accessors 2k + 1 (times) and 2k + 2 (values), index 0
            // being the corner positions.
            accessors.Add(new JsonObject { ["bufferView"] = views.Count - 2, ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR", ["min"] = new JsonArray(0f), ["max"] = new JsonArray(k + 1f) });
            accessors.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5126, ["count"] = 2, ["type"] = "VEC3" });
            animations.Add(JsonNode.Parse($$"""
                { "name": "Clip{{k}}", "samplers": [ { "input": {{accessors.Count - 2}}, "output": {{accessors.Count - 1}} } ],
                  "channels": [ { "sampler": 0, "target": { "node": 0, "path": "translation" } } ] }
                """));
        }
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray { new JsonObject { ["nodes"] = new JsonArray(0) } },
            ["nodes"] = new JsonArray { new JsonObject { ["name"] = "Tri", ["mesh"] = 0 } },
            ["meshes"] = new JsonArray { new JsonObject { ["primitives"] = new JsonArray { new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } } } } },
            ["buffers"] = new JsonArray { new JsonObject { ["byteLength"] = buffer.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer) } },
            ["bufferViews"] = views,
            ["accessors"] = accessors,
            ["animations"] = animations,
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_clip_comes_in_its_place_with_its_own_keys(bool onOneThread)
    {
        using var f = new EngineFixture();
        var bytes = Gltf();
        var importer = new GltfImporter();
        var root = onOneThread ? importer.Load(bytes, null) : f.Await(importer.LoadAsync(bytes, null));
        try
        {
            var player = Assert.IsType<ClipPlayer>(root.GetComponent<ClipPlayer>());
            // Comparing the whole sequence of names catches a missing, extra or moved clip alike.
            Assert.Equal(Enumerable.Range(0, Clips).Select(k => $"Clip{k}"), player.clips.Select(c => c.name));
            var tri = root.transform.Find("Tri")!;
            var at = new float[3];
            for (int k = 0; k < Clips; k++)
            {
                var channel = Assert.Single(player.clips[k].channels);
                Assert.Same(tri, channel.target);
                Assert.Equal(k + 1, channel.endTime);
                // Sampling at the last key gives the clip's end position: clip 3, read at 4 s,
                // puts -3 in x.
                channel.Sample(k + 1, at);
                // the file's +x is the engine's −x (its space is mirrored)
                Assert.Equal(new[] { -(float)k, 0, 0 }, at);
            }
            Assert.NotNull(GltfSource.Of(root));
        }
        finally { EngineObject.DestroyImmediate(root); }
    }

    [Theory]
    [InlineData(new[] { 5 }, "Clip5")]
    [InlineData(new[] { 9, 5, 23 }, "Clip5")]
    [InlineData(new[] { 23, 0 }, "Clip0")]
    public void Of_several_clips_with_falling_keys_the_first_in_the_file_is_named(int[] falling, string named)
    {
        using var f = new EngineFixture();
        var bytes = Gltf(falling);
        // The indices may be given in any order, since the smallest one stands first in the file:
        // { 9, 5, 23 } expects Clip5, whose message ends "key 1 at 0 s follows one at 6 s".
        int first = falling.Min();
        var expected = $"The animation \"{named}\" has key times that do not rise: key 1 at 0 s follows one at {first + 1} s.";
        Assert.Equal(expected, Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(bytes, null)).Message);
        // The same full message is expected here, so the clip named must not depend on which one
        // is read first.
        Assert.Equal(expected, Assert.Throws<ModelFormatException>(() => f.Await(new GltfImporter().LoadAsync(bytes, null))).Message);
    }
}
