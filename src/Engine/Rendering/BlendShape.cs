using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// One morph target of a mesh: per vertex, how far its position (and normal, when given) moves at
/// full weight. A renderer adds each shape's offsets times its weight to the mesh before skinning.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        this.name = name;
        this.deltaVertices = deltaVertices;
        this.deltaNormals = deltaNormals;
    }

    public string name { get; }
    public Vector3[] deltaVertices { get; }
    public Vector3[]? deltaNormals { get; }
}
