/*
 * Serialises a finished ModelBuilder and its PNG atlas into the bytes of one binary glTF. Write
 * creates the joint nodes first, then the material and the mesh, and binds the skin last, because
 * binding reads the joints' placed transforms. Floats, Joints and Indices each copy one stream of
 * MeshData into its own buffer view and return an accessor over it. Vertex joint numbers stay
 * valid because nodes are created in skeleton order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Writes one skinned model as GLB: a mesh node and the joint hierarchy at the scene root, one
/// primitive with one textured material, and a skin bound to the rest pose.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(ModelBuilder model, byte[] png)
    {
        var design = model.Design;
        var mesh = model.Mesh;
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(design.Name);

        var meshNode = scene.CreateNode(design.Name);
        var nodes = new Node[design.Skeleton.Joints.Count];
        for (int k = 0; k < nodes.Length; k++)
        {
            var joint = design.Skeleton.Joints[k];
            Node node;
            if (joint.Parent is null)
            {
                node = scene.CreateNode(joint.Name);
                node.LocalMatrix = Matrix4x4.CreateTranslation(joint.Position);
            }
            else
            {
                // The parent's node must already be in the array, so the skeleton has to list a
                // parent before its children.
                int parentIndex = design.Skeleton.IndexOf(joint.Parent.Name);
                node = nodes[parentIndex].CreateNode(joint.Name);
                // Node transforms are relative to the parent. As rest rotations are identity,
                // subtracting positions is enough: a parent at y = 1.0 and a joint at y = 1.3 give
                // a local y of 0.3.
                node.LocalMatrix = Matrix4x4.CreateTranslation(joint.Position - joint.Parent.Position);
            }
            nodes[k] = node;
        }

        var material = root.CreateMaterial(design.Name + "_skin");
        // This sets up the channels that the FindChannel calls below look up, so it has to come
        // first.
        material.InitializePBRMetallicRoughness();
        var image = root.UseImage(new MemoryImage(png));
        image.Name = design.Name + "_base";
        var baseColor = material.FindChannel("BaseColor") ?? throw new InvalidOperationException("no base colour channel");
        baseColor.SetTexture(0, image);
        var metalRough = material.FindChannel("MetallicRoughness") ?? throw new InvalidOperationException("no metallic channel");
        // glTF takes a missing metallic factor as 1, which would render the skin as metal.
        metalRough.SetFactor("MetallicFactor", 0f);
        metalRough.SetFactor("RoughnessFactor", 0.85f);

        var gmesh = root.CreateMesh(design.Name);
        var prim = gmesh.CreatePrimitive();
        prim.Material = material;
        // glTF requires minimum and maximum values on the POSITION accessor, hence the bounds here
        // alone.
        prim.SetVertexAccessor("POSITION", Floats(root, mesh.Positions, DimensionType.VEC3, bounds: true));
        prim.SetVertexAccessor("NORMAL", Floats(root, mesh.Normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Floats(root, mesh.TexCoords, DimensionType.VEC2));
        prim.SetVertexAccessor("JOINTS_0", Joints(root, mesh.Joints));
        prim.SetVertexAccessor("WEIGHTS_0", Floats(root, mesh.Weights, DimensionType.VEC4));
        prim.SetIndexAccessor(Indices(root, mesh.Indices));
        meshNode.Mesh = gmesh;

        var skin = root.CreateSkin(design.Name + "_skeleton");
        // Inverse bind matrices are computed from the nodes' current world transforms, so every
        // LocalMatrix must be set by now. The array order defines what the numbers in JOINTS_0
        // refer to.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[0];
        meshNode.Skin = skin;

        root.DefaultScene = scene;
        return root.WriteGLB().ToArray();
    }

    /// <summary>A float vertex stream of VEC2, VEC3 or VEC4 elements, tightly packed.</summary>
    private static Accessor Floats<T>(ModelRoot root, List<T> data, DimensionType dimensions, bool bounds = false) where T : unmanaged
    {
        // T must have exactly as many floats as the dimensions say, since its size becomes the
        // stride: 12 bytes for a Vector3 with VEC3.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray();
        var view = root.UseBufferView(bytes, 0, bytes.Length, System.Runtime.CompilerServices.Unsafe.SizeOf<T>(), BufferMode.ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetVertexData(view, 0, data.Count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    private static Accessor Joints(ModelRoot root, List<(ushort A, ushort B, ushort C, ushort D)> data)
    {
        // Four ushorts take 8 bytes per vertex: vertex 3 starts at byte 24 and its third joint at
        // byte 28.
        var bytes = new byte[data.Count * 8];
        for (int k = 0; k < data.Count; k++)
        {
            var (a, b, c, d) = data[k];
            BitConverter.TryWriteBytes(bytes.AsSpan(k * 8), a);
            BitConverter.TryWriteBytes(bytes.AsSpan(k * 8 + 2), b);
            BitConverter.TryWriteBytes(bytes.AsSpan(k * 8 + 4), c);
            BitConverter.TryWriteBytes(bytes.AsSpan(k * 8 + 6), d);
        }
        var view = root.UseBufferView(bytes, 0, bytes.Length, 8, BufferMode.ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetVertexData(view, 0, data.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return acc;
    }

    private static Accessor Indices(ModelRoot root, List<int> data)
    {
        // The cast to ushort below would wrap silently, turning index 65536 into 0. Max also
        // throws on an empty list, so a mesh without triangles is never written.
        if (data.Max() > ushort.MaxValue) throw new InvalidOperationException("too many vertices for 16-bit indices");
        var bytes = new byte[data.Count * 2];
        for (int k = 0; k < data.Count; k++) BitConverter.TryWriteBytes(bytes.AsSpan(k * 2), (ushort)data[k]);
        var view = root.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = root.CreateAccessor();
        acc.SetIndexData(view, 0, data.Count, IndexEncodingType.UNSIGNED_SHORT);
        return acc;
    }
}
