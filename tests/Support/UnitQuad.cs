using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Tests;

/// <summary>
/// A quad of side 1 in the XY plane, centred on the origin and facing −Z (towards a camera that
/// looks along +Z), texture coordinates (0, 0) at its lower left: 4 vertices, 2 triangles.
/// </summary>
public static class UnitQuad
{
    public static Mesh Build(bool withUv = true)
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        if (withUv) m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray();
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }
}
