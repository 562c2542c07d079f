/*
 * Keeps joints both in a list, whose positions are the indices SkinWeights looks joints up by, and
 * in a case-sensitive name map; Add fills the two together.
 */
using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>Joints in the order they were added: parents always come before their children.</summary>
public sealed class Skeleton
{
    private readonly List<Joint> _joints = [];
    private readonly Dictionary<string, Joint> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Joint> Joints => _joints;

    public Joint Add(string name, string? parent, Vector3 position, Vector3? tip = null)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"joint {name} added twice");
        // An unknown parent throws here, before anything is stored, so a joint can only be added
        // after its parent and a failed call leaves both collections unchanged.
        Joint? p = parent is null ? null : this[parent];
        var joint = new Joint(name, p, position) { Tip = tip };
        p?.Children.Add(joint);
        _joints.Add(joint);
        _byName.Add(name, joint);
        return joint;
    }

    public Joint this[string name] =>
        _byName.TryGetValue(name, out var j) ? j : throw new KeyNotFoundException($"no joint {name}");

    public int IndexOf(string name) => _joints.IndexOf(this[name]);

    public Vector3 Pos(string name) => this[name].Position;
}
