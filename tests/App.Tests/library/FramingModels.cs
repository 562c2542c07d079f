/*
 * Makes complete glTF 2.0 documents as UTF-8 bytes, with the binary data embedded as a base64 URI.
 * A Builder collects geometry in one buffer and returns the index of what it added; a model method
 * puts these indices into its nodes, skins or animations and calls Write last. Write takes the
 * buffer as it stands, so data added afterwards would be missing. A builder serves for one
 * document, since its JSON arrays become children of that document.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Small glTF files (JSON with the buffer inside) made in the tests, each with a way of being
/// drawn that a fit must take into account: nested node transforms, an animation that moves its
/// nodes, a skin that places the mesh elsewhere than its raw vertices, a wide flat shape.
/// </summary>
public static class FramingModels
{
    sealed class Builder
    {
        readonly List<byte> bin = new();
        public readonly JsonArray views = new(), accessors = new(), meshes = new();

        /// <summary>
        /// Pads to a multiple of 4 before the offset is taken, as glTF wants data aligned to its
        /// component size. After 6 bytes, two zeros are added and the next view starts at 8.
        /// </summary>
        int View(byte[] data)
        {
            while (bin.Count % 4 != 0) bin.Add(0);
            // bin.Count is still the start of the new data here; after AddRange it would point
            // past it.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Count, ["byteLength"] = data.Length });
            bin.AddRange(data);
            return views.Count - 1;
        }

        /// <summary>
        /// The count is in elements, not numbers: 24 floats as VEC3 make 8. A type not named in the
        /// switch counts as 16 components, which fits MAT4, the one other type passed.
        /// </summary>
        public int Floats(float[] values, string type, bool bounds = false)
        {
            int comps = type switch { "SCALAR" => 1, "VEC3" => 3, "VEC4" => 4, _ => 16 };
            var acc = new JsonObject
            {
                ["bufferView"] = View(values.SelectMany(BitConverter.GetBytes).ToArray()),
                ["componentType"] = 5126, ["count"] = values.Length / comps, ["type"] = type,
            };
            // glTF requires min and max for positions and animation times, so those callers ask
            // for them. They are taken per component: the index modulo 3 picks x, y or z of a
            // VEC3.
            if (bounds)
            {
                var min = new JsonArray(); var max = new JsonArray();
                for (int c = 0; c < comps; c++)
                {
                    var col = values.Where((_, i) => i % comps == c).ToArray();
                    min.Add(col.Min()); max.Add(col.Max());
                }
                acc["min"] = min; acc["max"] = max;
            }
            accessors.Add(acc);
            return accessors.Count - 1;
        }

        /// <summary>
        /// Types other than SCALAR count as 4 components, which suits joint indices: 32 values make
        /// 8 elements.
        /// </summary>
        public int UShorts(ushort[] values, string type)
        {
            int comps = type == "SCALAR" ? 1 : 4;
            accessors.Add(new JsonObject
            {
                ["bufferView"] = View(values.SelectMany(BitConverter.GetBytes).ToArray()),
                ["componentType"] = 5123, ["count"] = values.Length / comps, ["type"] = type,
            });
            return accessors.Count - 1;
        }

        /// <summary>A box mesh between two corners; skinned: every vertex fully on joint 0.</summary>
        public int Box(Vector3 min, Vector3 max, bool skinned = false)
        {
            var p = new List<float>();
            // The bits of i choose the corner: 1 for x, 2 for y, 4 for z. Corner 5 is (max.X,
            // min.Y, max.Z), and the triangles rely on this numbering.
            for (int i = 0; i < 8; i++)
                p.AddRange(new[] { (i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z });
            // Two triangles per face, in the order min Z, max Z, min Y, max Y, min X, max X. They
            // run counter-clockwise seen from outside, which is glTF's front; swapping two indices
            // would turn a triangle inward.
            ushort[] tris =
            {
                0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
                2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
            };
            var attributes = new JsonObject { ["POSITION"] = Floats(p.ToArray(), "VEC3", bounds: true) };
            if (skinned)
            {
                // Four slots for each of the 8 vertices, with weights (1, 0, 0, 0). The 0 is a
                // position in the skin's joint list, not a node number.
                attributes["JOINTS_0"] = UShorts(new ushort[32], "VEC4");
                attributes["WEIGHTS_0"] = Floats(Enumerable.Range(0, 32).Select(i => i % 4 == 0 ? 1f : 0f).ToArray(), "VEC4");
            }
            meshes.Add(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = UShorts(tris, "SCALAR") }) });
            return meshes.Count - 1;
        }

        public byte[] Write(JsonArray nodes, JsonArray roots, JsonObject? extra = null)
        {
            var doc = new JsonObject
            {
                ["asset"] = new JsonObject { ["version"] = "2.0" },
                ["scene"] = 0,
                ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = roots }),
                ["nodes"] = nodes,
                ["meshes"] = meshes,
                ["accessors"] = accessors,
                ["bufferViews"] = views,
                ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Count, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray()) }),
            };
            // Cloned because a JsonNode can have only one parent and v still belongs to extra.
            if (extra != null) foreach (var (k, v) in extra) doc[k] = v?.DeepClone();
            return System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString());
        }
    }

    static JsonArray A(params float[] v) => new(v.Select(x => (JsonNode)x).ToArray());
    static JsonArray Ints(params int[] v) => new(v.Select(x => (JsonNode)x).ToArray());

    /// <summary>A post three nodes deep: scaled by 3, moved 10 to the side, turned 45° and moved again.</summary>
    public static byte[] Nested()
    {
        var b = new Builder();
        int mesh = b.Box(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 2, 0.5f));
        // The quaternion holds the sine and cosine of 22.5°, a turn of 45° about Z. The leaf's
        // origin lands at about (0.71, 2.71, 0) in Outer and (12.12, 8.12, 0) in the scene.
        var nodes = new JsonArray(
            new JsonObject { ["name"] = "Outer", ["translation"] = A(10, 0, 0), ["scale"] = A(3, 3, 3), ["children"] = Ints(1) },
            new JsonObject { ["name"] = "Inner", ["translation"] = A(0, 2, 0), ["rotation"] = A(0, 0, 0.38268343f, 0.92387953f), ["children"] = Ints(2) },
            new JsonObject { ["name"] = "Leaf", ["translation"] = A(1, 0, 0), ["mesh"] = mesh });
        return b.Write(nodes, Ints(0));
    }

    /// <summary>A box with a lid; an animation lifts the lid 12 units and spins the box (not imported).</summary>
    public static byte[] Animated()
    {
        var b = new Builder();
        int body = b.Box(new Vector3(-1, 0, -1), new Vector3(1, 0.5f, 1));
        int lid = b.Box(new Vector3(-1, 0, -1), new Vector3(1, 0.3f, 1));
        var nodes = new JsonArray(
            new JsonObject { ["name"] = "Body", ["mesh"] = body, ["children"] = Ints(1) },
            new JsonObject { ["name"] = "Lid", ["mesh"] = lid, ["translation"] = A(0, 0.5f, 0) });
        int times = b.Floats(new[] { 0f, 1f }, "SCALAR", bounds: true);
        // One key per time: the lid goes from its rest height 0.5 to 12, which would put its top
        // at 12.3 instead of 0.8.
        int lift = b.Floats(new[] { 0f, 0.5f, 0f, 0f, 12f, 0f }, "VEC3");
        // From no rotation to (0, 1, 0, 0), a half turn about Y.
        int spin = b.Floats(new[] { 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f }, "VEC4");
        // Channels refer to samplers by position in the list and to nodes by number: 1 is the lid,
        // 0 the body.
        var animation = new JsonObject
        {
            ["name"] = "Open",
            ["samplers"] = new JsonArray(
                new JsonObject { ["input"] = times, ["output"] = lift, ["interpolation"] = "LINEAR" },
                new JsonObject { ["input"] = times, ["output"] = spin, ["interpolation"] = "LINEAR" }),
            ["channels"] = new JsonArray(
                new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } },
                new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "rotation" } }),
        };
        return b.Write(nodes, Ints(0), new JsonObject { ["animations"] = new JsonArray(animation) });
    }

    /// <summary>
    /// A skinned column whose raw vertices stand from 0 to 4; its one joint sits 3 up and scales by
    /// 2 with an identity bind matrix, so it is drawn from 3 to 11.
    /// </summary>
    public static byte[] Skinned()
    {
        var b = new Builder();
        int mesh = b.Box(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 4, 0.5f), skinned: true);
        var identity = new float[16];
        // Steps of 5 hit the diagonal of the 4 × 4 matrix: 0, 5, 10 and 15.
        for (int i = 0; i < 4; i++) identity[i * 5] = 1;
        int ibm = b.Floats(identity, "MAT4");
        // Body and Bone are siblings, so the bone reaches the mesh only through the skin. A raw
        // height y is drawn at 2y + 3.
        var nodes = new JsonArray(
            new JsonObject { ["name"] = "Armature", ["children"] = Ints(1, 2) },
            new JsonObject { ["name"] = "Body", ["mesh"] = mesh, ["skin"] = 0 },
            new JsonObject { ["name"] = "Bone", ["translation"] = A(0, 3, 0), ["scale"] = A(2, 2, 2) });
        var skin = new JsonObject { ["joints"] = Ints(2), ["inverseBindMatrices"] = ibm };
        return b.Write(nodes, Ints(0), new JsonObject { ["skins"] = new JsonArray(skin) });
    }

    /// <summary>A wide, low, thin plank (8 × 1 × 0.5), like a logo.</summary>
    public static byte[] Wide()
    {
        var b = new Builder();
        // The node has no transform, so these corners are also where the plank is drawn.
        int mesh = b.Box(new Vector3(-4, 0, -0.25f), new Vector3(4, 1, 0.25f));
        return b.Write(new JsonArray(new JsonObject { ["name"] = "Logo", ["mesh"] = mesh }), Ints(0));
    }
}
