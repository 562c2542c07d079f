using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>The finished vertex streams of one skinned model, ready to be written.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> TexCoords { get; } = [];
    public List<(ushort A, ushort B, ushort C, ushort D)> Joints { get; } = [];
    public List<Vector4> Weights { get; } = [];
    public List<int> Indices { get; } = [];
}
