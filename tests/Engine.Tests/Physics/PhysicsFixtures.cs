using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Tests.Physics;

/// <summary>Small meshes and objects for the physics tests.</summary>
internal static class PhysicsFixtures
{
    public static Runtime NewRuntime() => new() { RethrowBehaviourErrors = true };

    /// <summary>A unit quad in the XY plane centred on the origin, facing −Z, with texture coordinates 0..1.</summary>
    public static Mesh Quad(bool withUv = true)
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
        };
        if (withUv) m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>
    /// A unit cube centred on the origin, 24 vertices, each face mapped to its own strip of the
    /// texture: face f covers u in [f/6, (f+1)/6], v in [0, 1]. Faces in order +X, −X, +Y, −Y, +Z, −Z.
    /// </summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var (n, a, b) = Face(f);
            int start = verts.Count;
            // Corners at n/2 ± a/2 ± b/2; the texture's u follows a, v follows b.
            foreach (var (sa, sb) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
            {
                verts.Add(n * 0.5f + a * (0.5f * sa) + b * (0.5f * sb));
                uvs.Add(FaceUv(f, (sa + 1) * 0.5f, (sb + 1) * 0.5f));
            }
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var m = new Mesh { vertices = verts.ToArray() };
        m.uv = uvs.ToArray();
        m.triangles = tris.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Normal and the two in-plane axes (u along a, v along b) of a cube face.</summary>
    public static (Vector3 n, Vector3 a, Vector3 b) Face(int f) => f switch
    {
        0 => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        1 => (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        2 => (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        3 => (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        4 => (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        _ => (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    public static Vector2 FaceUv(int f, float s, float t) => new((f + s) / 6f, t);

    public static MeshCollider MeshObject(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    public static BoxCollider BoxObject(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Xunit.Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-4f)
        => Xunit.Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
