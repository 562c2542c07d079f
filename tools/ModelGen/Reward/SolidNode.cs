using System.Numerics;

namespace Stampwell.Tools.ModelGen.Reward;

/// <summary>A node of a rigid model: a name, a place relative to its parent, an optional mesh and children.</summary>
public sealed class SolidNode(string name, Vector3 translation, SolidMesh? mesh = null)
{
    public string Name { get; } = name;
    public Vector3 Translation { get; } = translation;
    public SolidMesh? Mesh { get; } = mesh;
    public List<SolidNode> Children { get; } = [];

    public SolidNode With(params SolidNode[] children)
    {
        Children.AddRange(children);
        return this;
    }
}
