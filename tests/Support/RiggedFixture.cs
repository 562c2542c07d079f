/*
 * Builds one glTF model in memory and hands it out either as a single GLB or as a .gltf with files
 * beside it. The constructor encodes the two pictures and runs the build step, which fills a JSON
 * tree and appends vertex, skin and animation data to one shared binary buffer. The tree refers to
 * its parts by array position, so inserting or reordering a node, material, texture or picture
 * means changing the numbers that point to it. Both writers work on a clone of the tree and add
 * the buffer and image entries there, so they can be called in either order and repeatedly.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;

namespace Stampwell.Tests;

/// <summary>
/// A glTF model written by hand, unlike the generated and the shared ones, holding what a game's
/// model may carry beyond what the painter uses: two meshes under one skin, a mesh with two morph
/// targets and its own weights on a node given by a matrix, animations of every channel kind and
/// interpolation (cubic-spline rotation, linear translation and weights, step scale), an emissive
/// texture with a factor, an unlit material, a texture transform, a nearest clamping sampler, an
/// 8 × 8 picture and a large one, names and extras everywhere, and a second scene.
/// </summary>
public sealed class RiggedFixture
{
    /// <summary>
    /// Holds geometry, skin and animation data but no pictures: Glb appends those to a copy, and
    /// WriteGltf writes them as separate files.
    /// </summary>
    readonly MemoryStream bin = new();
    readonly List<(string name, byte[] png)> images = new();
    /// <summary>
    /// Has no "buffers" or "images" of its own, since these differ between the two output forms.
    /// </summary>
    readonly JsonObject root = new()
    {
        ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Stampwell test fixture", ["extras"] = new JsonObject { ["note"] = "kept" } },
    };

    /// <summary>The side of the large picture (the body's base colour).</summary>
    public int BigSize { get; }

    /// <summary>The small picture's PNG bytes (the glow material's base colour and the body's emissive map).</summary>
    public byte[] TinyPng { get; }
    /// <summary>
    /// The same bytes go into both output forms unchanged, so a test can compare what it reads back
    /// with them.
    /// </summary>
    public byte[] BigPng { get; }

    /// <summary>
    /// The pictures must be encoded before Build runs, because Build puts both into the image list.
    /// </summary>
    public RiggedFixture(int bigSize = 4096)
    {
        BigSize = bigSize;
        TinyPng = Tiny();
        BigPng = Big(bigSize);
        Build();
    }

    /// <summary>
    /// Creates the array on first use, so the first buffer view or accessor needs no setup.
    /// </summary>
    JsonArray List(string name) => root[name] as JsonArray ?? (JsonArray)(root[name] = new JsonArray())!;

    /// <summary>
    /// Appends the data to the buffer and returns the index of its new buffer view. The start is
    /// first padded to a multiple of 4, as float accessors need; a buffer of 18 bytes would grow to
    /// 20.
    /// </summary>
    int View(ReadOnlySpan<byte> data, int? target = null)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // The offset is taken after the padding and before the write, so it marks the first byte
        // of this data.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
        if (target != null) view["target"] = target;
        bin.Write(data);
        List("bufferViews").Add(view);
        return List("bufferViews").Count - 1;
    }

    /// <summary>
    /// Stores the floats in a view of their own and returns the accessor's index. The type must
    /// agree with the components: 108 floats as VEC3 give a count of 36. The default target marks
    /// vertex attributes; skin matrices and animation data pass null, as they are neither vertices
    /// nor indices. glTF requires bounds for positions and animation times.
    /// </summary>
    int Floats(float[] data, string type, int components, bool bounds = false, int? target = 34962)
    {
        var acc = new JsonObject
        {
            ["bufferView"] = View(MemoryMarshal.AsBytes(data.AsSpan()), target),
            ["componentType"] = 5126, ["count"] = data.Length / components, ["type"] = type,
        };
        if (bounds)
        {
            var min = new JsonArray(); var max = new JsonArray();
            // Takes each component separately by stepping over whole elements: the torso's
            // positions give min (-0.5, 0, 0) and max (0.5, 1.5, 0).
            for (int c = 0; c < components; c++)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = c; i < data.Length; i += components) { lo = Math.Min(lo, data[i]); hi = Math.Max(hi, data[i]); }
                min.Add(lo); max.Add(hi);
            }
            acc["min"] = min; acc["max"] = max;
        }
        List("accessors").Add(acc);
        return List("accessors").Count - 1;
    }

    /// <summary>
    /// The counterpart of Floats for unsigned 16-bit data, used for joint numbers (four per vertex)
    /// and triangle indices (one per element).
    /// </summary>
    int Shorts(ushort[] data, string type, int components, int? target)
    {
        List("accessors").Add(new JsonObject
        {
            ["bufferView"] = View(MemoryMarshal.AsBytes(data.AsSpan()), target),
            ["componentType"] = 5123, ["count"] = data.Length / components, ["type"] = type,
        });
        return List("accessors").Count - 1;
    }

    /// <summary>A flat grid of n × n vertices over a rectangle at depth z: positions, normals, texture coordinates, triangles.</summary>
    static (float[] pos, float[] nrm, float[] uv, ushort[] idx) Grid(int n, float x0, float x1, float y0, float y1)
    {
        var pos = new List<float>(); var nrm = new List<float>(); var uv = new List<float>(); var idx = new List<ushort>();
        // Rows are the outer loop, so vertex (i, j) has index j * n + i, which the triangle loop
        // below relies on.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Needs n of at least 2, as n = 1 would divide zero by zero. With n = 6 the steps
                // are 0.2.
                float u = i / (n - 1f), v = j / (n - 1f);
                pos.AddRange(new[] { x0 + (x1 - x0) * u, y0 + (y1 - y0) * v, 0f });
                nrm.AddRange(new[] { 0f, 0f, -1f });
                // glTF puts v = 0 at the top of the picture, so v is flipped to keep the picture
                // upright: the row at y0 gets v = 1.
                uv.AddRange(new[] { u, 1f - v });
            }
        for (int j = 0; j + 1 < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // This order makes both triangles face -z, in agreement with the normals. For n =
                // 3 the first cell gives 0, 3, 1 and 1, 3, 4.
                idx.AddRange(new[] { (ushort)a, (ushort)c, (ushort)b, (ushort)b, (ushort)c, (ushort)d });
            }
        return (pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// The material is an index into the materials array. When given, the skin function derives
    /// four joints and four weights per vertex from the positions.
    /// </summary>
    JsonObject Primitive(float[] pos, float[] nrm, float[] uv, ushort[] idx, int material, Func<float[], (ushort[] joints, float[] weights)>? skin = null)
    {
        var attributes = new JsonObject
        {
            ["POSITION"] = Floats(pos, "VEC3", 3, bounds: true),
            ["NORMAL"] = Floats(nrm, "VEC3", 3),
            ["TEXCOORD_0"] = Floats(uv, "VEC2", 2),
        };
        if (skin != null)
        {
            var (j, w) = skin(pos);
            attributes["JOINTS_0"] = Shorts(j, "VEC4", 4, 34962);
            attributes["WEIGHTS_0"] = Floats(w, "VEC4", 4);
        }
        return new JsonObject { ["attributes"] = attributes, ["indices"] = Shorts(idx, "SCALAR", 1, 34963), ["material"] = material };
    }

    void Build()
    {
        // Materials, textures and pictures.
        images.Add(("tiny", TinyPng));
        // Added second, so it is image 1, the source of BigTex; the tiny picture is image 0.
        images.Add(("big", BigPng));
        // Filter 9728 is nearest and wrap 33071 is clamp to edge. TinyTex alone names this
        // sampler; BigTex leaves the choice to glTF's defaults.
        root["samplers"] = new JsonArray { new JsonObject { ["magFilter"] = 9728, ["minFilter"] = 9728, ["wrapS"] = 33071, ["wrapT"] = 33071, ["name"] = "Pixelated" } };
        root["textures"] = new JsonArray
        {
            new JsonObject { ["sampler"] = 0, ["source"] = 0, ["name"] = "TinyTex" },
            new JsonObject { ["source"] = 1, ["name"] = "BigTex" },
        };
        root["materials"] = new JsonArray
        {
            new JsonObject
            {
                // The texture transform has zero offset and unit scale, so the extension is
                // present without moving any coordinates.
                ["name"] = "Body",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorTexture"] = new JsonObject
                    {
                        ["index"] = 1,
                        ["extensions"] = new JsonObject { ["KHR_texture_transform"] = new JsonObject { ["offset"] = new JsonArray(0.0, 0.0), ["scale"] = new JsonArray(1.0, 1.0) } },
                    },
                    ["metallicFactor"] = 0.25, ["roughnessFactor"] = 0.75,
                },
                ["emissiveTexture"] = new JsonObject { ["index"] = 0 },
                ["emissiveFactor"] = new JsonArray(1.0, 0.5, 0.25),
                ["alphaMode"] = "MASK", ["alphaCutoff"] = 0.3, ["doubleSided"] = true,
                ["extras"] = new JsonObject { ["paintable"] = true },
            },
            new JsonObject
            {
                ["name"] = "Glow",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 }, ["baseColorFactor"] = new JsonArray(1.0, 1.0, 1.0, 1.0) },
                ["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() },
            },
        };
        // Listed as used but not as required, so a reader that lacks these extensions may still
        // load the model.
        root["extensionsUsed"] = new JsonArray("KHR_materials_unlit", "KHR_texture_transform");

        // Meshes: the torso follows hips and spine by height, the arm its joint; the face has morph targets.
        var torso = Grid(6, -0.5f, 0.5f, 0f, 1.5f);
        var arm = Grid(3, 0.5f, 1.5f, 0.9f, 1.1f);
        var face = Grid(3, -0.2f, 0.2f, 1.6f, 2.0f);
        (ushort[], float[]) ByHeight(float[] p)
        {
            int n = p.Length / 3;
            var j = new ushort[n * 4]; var w = new float[n * 4];
            for (int i = 0; i < n; i++)
            {
                // A vertex at y = 0.3 gives t = 0.2, so 0.8 of its weight goes to the hips and 0.2
                // to the spine.
                float t = Math.Clamp(p[i * 3 + 1] / 1.5f, 0f, 1f);
                // Joint numbers are positions in the skin's joint list, not node indices: 0 is
                // Hips, 1 Spine and 2 ArmJoint. The two slots left at zero carry no weight.
                j[i * 4] = 0; j[i * 4 + 1] = 1; w[i * 4] = 1 - t; w[i * 4 + 1] = t;
            }
            return (j, w);
        }
        (ushort[], float[]) ToArm(float[] p)
        {
            int n = p.Length / 3;
            var j = new ushort[n * 4]; var w = new float[n * 4];
            for (int i = 0; i < n; i++) { j[i * 4] = 2; w[i * 4] = 1; }
            return (j, w);
        }
        var facePrim = Primitive(face.pos, face.nrm, face.uv, face.idx, 1);
        int n9 = face.pos.Length / 3;
        var forward = new float[n9 * 3]; var up = new float[n9 * 3];
        // Targets hold displacements, one per vertex of the face. The first moves all nine by -0.2
        // in z; the second raises the three columns by 0, 0.1 and 0.2.
        for (int i = 0; i < n9; i++) { forward[i * 3 + 2] = -0.2f; up[i * 3 + 1] = 0.1f * (i % 3); }
        facePrim["targets"] = new JsonArray
        {
            new JsonObject { ["POSITION"] = Floats(forward, "VEC3", 3, bounds: true) },
            new JsonObject { ["POSITION"] = Floats(up, "VEC3", 3, bounds: true) },
        };
        root["meshes"] = new JsonArray
        {
            new JsonObject { ["name"] = "Torso", ["primitives"] = new JsonArray { Primitive(torso.pos, torso.nrm, torso.uv, torso.idx, 0, ByHeight) } },
            new JsonObject { ["name"] = "Arm", ["primitives"] = new JsonArray { Primitive(arm.pos, arm.nrm, arm.uv, arm.idx, 1, ToArm) }, ["extras"] = new JsonObject { ["slot"] = "left" } },
            new JsonObject { ["name"] = "Face", ["primitives"] = new JsonArray { facePrim }, ["weights"] = new JsonArray(0.0, 0.0), ["extras"] = new JsonObject { ["targetNames"] = new JsonArray("Forward", "Up") } },
        };

        // One skin over the torso and the arm.
        float[] Inverse(float x, float y, float z) => new[] { 1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1 };
        // Each matrix undoes its joint's resting position in the model, so the skinned meshes stay
        // in place at rest. ArmJoint is at (0.5, 1, 0) because its own offset adds to Spine's.
        // Moving a joint node means changing its matrix here, and the order must match the skin's
        // joints.
        var ibm = Inverse(0, 0, 0).Concat(Inverse(0, 1, 0)).Concat(Inverse(0.5f, 1, 0)).ToArray();
        root["skins"] = new JsonArray { new JsonObject { ["name"] = "Armature", ["joints"] = new JsonArray(1, 2, 3), ["skeleton"] = 1, ["inverseBindMatrices"] = Floats(ibm, "MAT4", 16, target: null) } };

        // The node's own weights take precedence over the mesh's zeros: 0.25 of the first target
        // shifts the resting face by -0.05 in z. Its matrix is stored by columns, so the 0.05 near
        // the end is a move in y.
        root["nodes"] = new JsonArray
        {
            new JsonObject { ["name"] = "Root", ["children"] = new JsonArray(1, 4, 5, 6), ["extras"] = new JsonObject { ["role"] = "root" } },
            new JsonObject { ["name"] = "Hips", ["children"] = new JsonArray(2), ["translation"] = new JsonArray(0.0, 0.0, 0.0) },
            new JsonObject { ["name"] = "Spine", ["children"] = new JsonArray(3), ["translation"] = new JsonArray(0.0, 1.0, 0.0) },
            new JsonObject { ["name"] = "ArmJoint", ["translation"] = new JsonArray(0.5, 0.0, 0.0) },
            new JsonObject { ["name"] = "TorsoNode", ["mesh"] = 0, ["skin"] = 0 },
            new JsonObject { ["name"] = "ArmNode", ["mesh"] = 1, ["skin"] = 0 },
            new JsonObject
            {
                ["name"] = "FaceNode", ["mesh"] = 2, ["weights"] = new JsonArray(0.25, 0.0),
                ["matrix"] = new JsonArray(1.0, 0.0, 0.0, 0.0, 0.0, 1.0, 0.0, 0.0, 0.0, 0.0, 1.0, 0.0, 0.0, 0.05, 0.0, 1.0),
            },
            new JsonObject { ["name"] = "Elsewhere", ["translation"] = new JsonArray(3.0, 0.0, 0.0) },
        };
        root["scenes"] = new JsonArray
        {
            new JsonObject { ["name"] = "Main", ["nodes"] = new JsonArray(0) },
            new JsonObject { ["name"] = "Spare", ["nodes"] = new JsonArray(7) },
        };
        root["scene"] = 0;

        // Every channel kind and interpolation.
        float s = MathF.Sqrt(0.5f);
        // Cubic-spline output holds an in-tangent, a value and an out-tangent for each key, so
        // three keys take nine quaternions. The values turn about z by 0, 90 and 180 degrees, with
        // zero tangents.
        var waveRotation = new float[]
        {
            0, 0, 0, 0,  0, 0, 0, 1,  0, 0, 0, 0,
            0, 0, 0, 0,  0, 0, s, s,  0, 0, 0, 0,
            0, 0, 0, 0,  0, 0, 1, 0,  0, 0, 0, 0,
        };
        var animations = new JsonArray();
        JsonObject Animation(string name, params (int node, string path, string interpolation, float[] times, float[] values, int components)[] channels)
        {
            var samplers = new JsonArray(); var chans = new JsonArray();
            foreach (var (node, path, interpolation, times, values, components) in channels)
            {
                string type = components switch { 1 => "SCALAR", 3 => "VEC3", _ => "VEC4" };
                // The output count may exceed the number of times: two keys for two morph targets
                // make four scalars.
                samplers.Add(new JsonObject { ["input"] = Floats(times, "SCALAR", 1, bounds: true, target: null), ["output"] = Floats(values, type, components, target: null), ["interpolation"] = interpolation });
                chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
            }
            return new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans };
        }
        animations.Add(Animation("Wave",
            (2, "rotation", "CUBICSPLINE", new[] { 0f, 1f, 2f }, waveRotation, 4),
            (1, "translation", "LINEAR", new[] { 0f, 2f }, new[] { 0f, 0, 0, 0, 0.5f, 0 }, 3)));
        // The weights come in groups of one per morph target: (0, 0) at time 0, then (1, 0.5) at
        // time 1.
        animations.Add(Animation("Blink",
            (6, "weights", "LINEAR", new[] { 0f, 1f }, new[] { 0f, 0f, 1f, 0.5f }, 1),
            (3, "scale", "STEP", new[] { 0f, 1f }, new[] { 1f, 1, 1, 2, 2, 2 }, 3)));
        root["animations"] = animations;
        root["extras"] = new JsonObject { ["game"] = "Vexmoor", ["version"] = 3 };
    }

    /// <summary>The model as a GLB file, pictures in its binary chunk.</summary>
    public byte[] Glb()
    {
        var doc = (JsonObject)root.DeepClone();
        var data = new MemoryStream();
        // CopyTo starts at the current position, so the buffer is rewound first; the copy leaves
        // it at the end again.
        bin.Position = 0; bin.CopyTo(data);
        var views = (JsonArray)doc["bufferViews"]!;
        var list = new JsonArray();
        foreach (var (name, png) in images)
        {
            while (data.Length % 4 != 0) data.WriteByte(0);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = data.Length, ["byteLength"] = png.Length });
            data.Write(png);
            list.Add(new JsonObject { ["name"] = name, ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
        }
        doc["images"] = list;
        // Set after the last picture is appended, so it covers them all. It leaves out the up to
        // three bytes of padding that Pack may add to the chunk.
        doc["buffers"] = new JsonArray { new JsonObject { ["byteLength"] = data.Length } };
        return Pack(Encoding.UTF8.GetBytes(doc.ToJsonString()), data.ToArray());
    }

    /// <summary>Writes the model as folder/name.gltf with its buffer and pictures as files beside it; returns its path.</summary>
    public string WriteGltf(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var doc = (JsonObject)root.DeepClone();
        doc["buffers"] = new JsonArray { new JsonObject { ["uri"] = name + ".bin", ["byteLength"] = bin.Length } };
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), bin.ToArray());
        var list = new JsonArray();
        foreach (var (img, png) in images)
        {
            // Picture files are named after the image, not the model, so a second model written to
            // the same folder replaces them.
            File.WriteAllBytes(Path.Combine(folder, img + ".png"), png);
            list.Add(new JsonObject { ["name"] = img, ["uri"] = img + ".png" });
        }
        doc["images"] = list;
        var path = Path.Combine(folder, name + ".gltf");
        File.WriteAllText(path, doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        return path;
    }

    /// <summary>
    /// Lays out a version 2 GLB: a 12-byte header, then the JSON chunk and the binary chunk, each
    /// behind 8 bytes of length and type.
    /// </summary>
    static byte[] Pack(byte[] json, byte[] data)
    {
        // Rounds both lengths up to a multiple of 4, as GLB chunks require: 13 becomes 16, and 16
        // stays 16.
        int jl = (json.Length + 3) & ~3, bl = (data.Length + 3) & ~3;
        var file = new byte[12 + 8 + jl + 8 + bl];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jl);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        json.CopyTo(file, 20);
        // JSON is padded with spaces so that it still parses; the binary chunk's padding is the
        // new array's zeros.
        for (int i = 20 + json.Length; i < 20 + jl; i++) file[i] = (byte)' ';
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20 + jl), (uint)bl);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24 + jl), 0x004E4942);
        data.CopyTo(file, 28 + jl);
        return file;
    }

    /// <summary>Eight by eight distinct colours.</summary>
    static byte[] Tiny()
    {
        var px = new Color32[64];
        // The first channel runs from 0 to 252 in steps of 4, which keeps the casts in range and
        // makes every pixel different.
        for (int i = 0; i < 64; i++) px[i] = new Color32((byte)(i * 4), (byte)(255 - i * 4), (byte)(i % 8 * 32), 255);
        return ImageCodec.EncodePng(px, 8, 8);
    }

    /// <summary>A large picture of broad stripes (small as PNG).</summary>
    static byte[] Big(int size)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            // Each stripe is an eighth of the side, 512 rows at 4096, so row 600 falls in the
            // second, light one. The Max avoids a division by zero for sides below 8.
            var c = y / Math.Max(1, size / 8) % 2 == 0 ? new Color32(40, 120, 200, 255) : new Color32(230, 230, 230, 255);
            px.AsSpan(y * size, size).Fill(c);
        }
        return ImageCodec.EncodePng(px, size, size);
    }
}
