/*
 * Turns a SolidNode tree into GLB bytes in memory. Write sets up the scene and two materials
 * shared by the whole model, then Fill walks the tree depth first, creating one glTF node per
 * source node and a mesh where there is geometry. The accessor helpers copy each list into its own
 * byte array, so later changes to the source mesh do not reach the model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Stampwell.Tools.ModelGen.Reward;

/// <summary>
/// Writes a tree of rigid nodes as GLB: vertex-coloured meshes with two materials, a lit one for
/// surfaces and an unlit one for light.
/// </summary>
public static class SolidGlbWriter
{
    public static byte[] Write(string sceneName, SolidNode root)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        var lit = model.CreateMaterial("Lacquer");
        lit.InitializePBRMetallicRoughness();
        // The metallic factor defaults to 1 in glTF, which would render the surfaces as metal, so
        // it is set to 0.
        var mr = lit.FindChannel("MetallicRoughness") ?? throw new InvalidOperationException("no metallic channel");
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", 0.5f);
        var glow = model.CreateMaterial("Light");
        glow.InitializeUnlit();
        var node = scene.CreateNode(root.Name);
        Fill(model, node, root, lit, glow);
        model.DefaultScene = scene;
        return model.WriteGLB().ToArray();
    }

    static void Fill(ModelRoot model, Node node, SolidNode source, Material lit, Material glow)
    {
        // Translations are relative to the parent: a hinge at (0, 1.15, 0.9) with a child at its
        // negative leaves the child's vertices where they were modelled, yet turning the hinge
        // swings them about it.
        node.LocalMatrix = Matrix4x4.CreateTranslation(source.Translation);
        if (source.Mesh is { IsEmpty: false } m)
        {
            var mesh = model.CreateMesh(source.Name);
            // Both primitives share these accessors and differ in indices and material, so either
            // index list counts from the start of the whole mesh.
            var pos = Vec3(model, m.Positions, true);
            var nrm = Vec3(model, m.Normals, false);
            var col = Vec4(model, m.Colors);
            foreach (var (indices, material) in new[] { (m.Lit, lit), (m.Glow, glow) })
            {
                if (indices.Count == 0) continue;
                var prim = mesh.CreatePrimitive();
                prim.Material = material;
                prim.SetVertexAccessor("POSITION", pos);
                prim.SetVertexAccessor("NORMAL", nrm);
                prim.SetVertexAccessor("COLOR_0", col);
                prim.SetIndexAccessor(Indices(model, indices));
            }
            node.Mesh = mesh;
        }
        foreach (var c in source.Children) Fill(model, node.CreateNode(c.Name), c, lit, glow);
    }

    static Accessor Vec3(ModelRoot root, List<Vector3> data, bool bounds)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray();
        var view = root.UseBufferView(bytes, 0, bytes.Length, 12, BufferMode.ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetVertexData(view, 0, data.Count, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // glTF requires min and max on POSITION; the other attributes can go without.
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    static Accessor Vec4(ModelRoot root, List<Vector4> data)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray();
        var view = root.UseBufferView(bytes, 0, bytes.Length, 16, BufferMode.ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetVertexData(view, 0, data.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return acc;
    }

    static Accessor Indices(ModelRoot root, List<int> data)
    {
        // Indices are stored as 32-bit values, so vertex numbers above 65,535 fit.
        var bytes = new byte[data.Count * 4];
        for (int k = 0; k < data.Count; k++) BitConverter.TryWriteBytes(bytes.AsSpan(k * 4), (uint)data[k]);
        var view = root.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetIndexData(view, 0, data.Count, IndexEncodingType.UNSIGNED_INT);
        return acc;
    }
}
