using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The nodes that skins of an export bind to: the node written for a bone's object, or, for a bone
/// outside the exported objects (a joint that the model's file named but never placed, which the
/// reader hung on the model's holder), a node of its own, written once however many skins use it:
/// below the top exported object of the skin's other joints (glTF joints share an ancestor), placed
/// where the bone stands relative to it. A bone a skin names twice binds to a node of its own the second time.
/// </summary>
internal sealed class JointNodes
{
    readonly Dictionary<Transform, Node> nodes;
    readonly HashSet<Transform> bones = new();
    readonly Transform? firstRoot;
    readonly Dictionary<(Node, int), Node> twins = new();

    public JointNodes(Dictionary<Transform, Node> nodes, IReadOnlyList<Transform> objects)
    {
        this.nodes = nodes;
        firstRoot = objects.Count > 0 ? objects[0] : null;
        foreach (var t in objects)
            if (t.gameObject.GetComponent<SkinnedMeshRenderer>() is { } smr)
                foreach (var b in smr.bones) if (b != null) bones.Add(b);
    }

    /// <summary>Whether some skinned object of the export binds to this object.</summary>
    public bool IsJoint(Transform t) => bones.Contains(t);

    /// <summary>The node of an object, if the export has one.</summary>
    public Node? Exported(Transform t) => nodes.TryGetValue(t, out var n) ? n : null;

    /// <summary>
    /// A node placed where <paramref name="joint"/>'s node is (a child of it without a transform of
    /// its own), for a skin that binds joint number <paramref name="index"/> to a bone it names twice.
    /// </summary>
    public Node Twin(Node joint, int index)
    {
        if (twins.TryGetValue((joint, index), out var n)) return n;
        return twins[(joint, index)] = joint.CreateNode($"{joint.Name} {index}");
    }

    /// <summary>The node a joint of <paramref name="skin"/> binds to, made for a bone outside the exported objects.</summary>
    public Node Of(Transform bone, IEnumerable<Transform?> skin)
    {
        if (nodes.TryGetValue(bone, out var n)) return n;
        var top = skin.FirstOrDefault(b => b != null && nodes.ContainsKey(b)) ?? firstRoot
            ?? throw new InvalidOperationException($"Bone {bone.gameObject.name} has no exported object to hang below.");
        while (top.parent != null && nodes.ContainsKey(top.parent)) top = top.parent;
        var m = bone.localToWorldMatrix * top.worldToLocalMatrix;
        n = nodes[top].CreateNode(bone.gameObject.name);
        n.LocalTransform = Matrix4x4.Decompose(m, out var s, out var q, out var t)
            ? AffineTransform.CreateFromAny(null, s, GltfCoordinates.Rotation(q), GltfCoordinates.Point(t))
            : new AffineTransform(GltfCoordinates.Matrix(m));
        return nodes[bone] = n;
    }
}
