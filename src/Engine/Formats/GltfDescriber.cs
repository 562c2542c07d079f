/*
 * Walks a glTF node tree depth first and fills a shared GltfDescription with engine-side data.
 * NodeOf converts a node's transform and asks MeshOf for its mesh; reading that mesh calls back
 * into MaterialOf, which in turn calls TextureOf. Each of these three looks in a dictionary first,
 * appends to the description's list on a miss, and returns the list index. Those indices are what
 * nodes, meshes and materials store, so the lists may only grow while a description is being
 * built.
 */
using SharpGLTF.Schema2;
using Stampwell.Engine.Rendering;
using EngineAlpha = Stampwell.Engine.Rendering.AlphaMode;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Describes the nodes of a parsed glTF file as plain data (off the main thread), each material,
/// texture and mesh (with its skin) once, in the order the nodes first name them.
/// </summary>
internal sealed class GltfDescriber
{
    readonly GltfDescription d;
    /// <summary>
    /// A skin index of -1 stands for no skin: mesh 2 drawn with skin 0 and also without one gives
    /// the keys (2, 0) and (2, -1), so two entries.
    /// </summary>
    readonly Dictionary<(int mesh, int skin), int> meshKeys = new();

    public GltfDescriber(GltfDescription d) => this.d = d;

    /// <summary>A node and the ones under it.</summary>
    public GltfNodeDescription NodeOf(Node n, int depth)
    {
        // Bounds the recursion below, since a stack overflow in .NET cannot be caught and would
        // end the process; depth 512 still passes.
        if (depth > 512) throw new ModelFormatException("The glTF node hierarchy is too deep.");
        // The description keeps translation, rotation and scale apart, so a node given as a matrix
        // is split first.
        var lt = n.LocalTransform.IsMatrix ? n.LocalTransform.GetDecomposed() : n.LocalTransform;
        var nd = new GltfNodeDescription
        {
            name = string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name,
            logicalIndex = n.LogicalIndex,
            position = GltfCoordinates.Point(lt.Translation),
            rotation = GltfCoordinates.Rotation(lt.Rotation),
            scale = lt.Scale,
        };
        if (n.Mesh != null)
        {
            nd.mesh = MeshOf(n.Mesh, n.Skin);
            if (n.MorphWeights is { Count: > 0 } w) nd.weights = w.ToArray();
        }
        foreach (var c in n.VisualChildren) nd.children.Add(NodeOf(c, depth + 1));
        return nd;
    }

    int MeshOf(SharpGLTF.Schema2.Mesh mesh, Skin? skin)
    {
        var key = (mesh.LogicalIndex, skin?.LogicalIndex ?? -1);
        if (meshKeys.TryGetValue(key, out var i)) return i;
        var md = GltfImporter.ReadMesh(mesh, skin, MaterialOf);
        d.meshes.Add(md);
        return meshKeys[key] = d.meshes.Count - 1;
    }

    int MaterialOf(SharpGLTF.Schema2.Material? m)
    {
        // Primitives without a material share the key -1, and so a single "Default" entry.
        int key = m?.LogicalIndex ?? -1;
        if (d.materialOfGltf.TryGetValue(key, out var i)) return i;
        var md = new GltfMaterialDescription();
        if (m != null)
        {
            md.name = string.IsNullOrEmpty(m.Name) ? $"Material{m.LogicalIndex}" : m.Name;
            md.alphaMode = m.Alpha switch { SharpGLTF.Schema2.AlphaMode.MASK => EngineAlpha.Mask, SharpGLTF.Schema2.AlphaMode.BLEND => EngineAlpha.Blend, _ => EngineAlpha.Opaque };
            md.alphaCutoff = m.AlphaCutoff;
            md.doubleSided = m.DoubleSided;
            md.unlit = m.Unlit;
            var ch = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
            if (ch != null)
            {
                var c = ch.Value.Color;
                md.color = new Color(c.X, c.Y, c.Z, c.W);
                if (ch.Value.Texture is { } tex) md.texture = TextureOf(tex);
            }
        }
        else md.name = "Default";
        d.materials.Add(md);
        return d.materialOfGltf[key] = d.materials.Count - 1;
    }

    int TextureOf(SharpGLTF.Schema2.Texture t)
    {
        if (d.textureOfGltf.TryGetValue(t.LogicalIndex, out var i)) return i;
        var img = t.PrimaryImage ?? t.FallbackImage;
        // Stays -1 for a missing or empty image, and is remembered too, so later materials get the
        // same answer without another look.
        int result = -1;
        if (img != null && !img.Content.IsEmpty)
        {
            var td = new GltfTextureDescription { name = string.IsNullOrEmpty(img.Name) ? $"Texture{t.LogicalIndex}" : img.Name };
            td.pixels = ImageCodec.Decode(img.Content.Content.Span, out td.width, out td.height);
            var s = t.Sampler;
            if (s != null)
            {
                // Without a sampler the description's defaults, Bilinear and Repeat, remain.
                td.filter = s.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
                td.wrap = s.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? Rendering.TextureWrapMode.Clamp : Rendering.TextureWrapMode.Repeat;
            }
            d.textures.Add(td);
            result = d.textures.Count - 1;
        }
        return d.textureOfGltf[t.LogicalIndex] = result;
    }
}
