using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>A joint of the rest pose, in model space (all rest rotations are identity).</summary>
public sealed class Joint(string name, Joint? parent, Vector3 position)
{
    public string Name { get; } = name;

    public Joint? Parent { get; } = parent;

    public Vector3 Position { get; set; } = position;

    /// <summary>End of the bone for a joint without children; set by the design or derived from the parent.</summary>
    public Vector3? Tip { get; set; }

    public List<Joint> Children { get; } = [];

    /// <summary>The bone runs from the joint to its first child (or its tip).</summary>
    public Vector3 BoneEnd =>
        Children.Count > 0 ? Children[0].Position
        : Tip ?? Position + (Parent is null ? new Vector3(0, 0.05f, 0) : (Position - Parent.Position) * 0.5f);
}
