/*
 * Builds named, placed collider objects for the physics tests and compares vectors by the distance
 * between them. The builders take no runtime, so the test classes here that use them first create
 * their own through NewRuntime and only then build objects.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Tests.Physics;

/// <summary>Objects and checks for the physics tests (the meshes are UnitQuad and UnitCube).</summary>
internal static class PhysicsFixtures
{
    public static Runtime NewRuntime() => new() { RethrowBehaviourErrors = true };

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

    /// <summary>
    /// Measures the length of the difference, not each axis, so errors on the three axes add up. A
    /// NaN fails too, since no comparison with it is true.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Xunit.Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-4f)
        => Xunit.Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
