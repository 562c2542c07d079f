using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>Small scene pieces for rendering tests.</summary>
public static class Shapes
{
    /// <summary>A unit quad in the XY plane facing −Z, texture coordinates (0, 0) at its lower left.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray();
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>A unit cube with one texture square per face and outward normals.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(normal, up); // the right of a face seen from outside (left-handed)
            var c = normal * 0.5f;
            int b = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY); Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY); Face(Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitY, -Vector3.UnitZ);
        var m = new Mesh { name = "Cube" };
        m.vertices = v.ToArray(); m.normals = n.ToArray(); m.uv = uv.ToArray(); m.triangles = t.ToArray();
        return m;
    }

    /// <summary>A picture of n × n squares in four colours (lower left red, then green, blue, yellow).</summary>
    public static EngineTexture Checker(int size = 64, int n = 4)
    {
        var tex = new EngineTexture(size, size) { name = "checker", filterMode = FilterMode.Point };
        var cols = new[] { new Color32(220, 40, 40, 255), new Color32(40, 200, 60, 255), new Color32(50, 80, 230, 255), new Color32(240, 220, 40, 255) };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, cols[(x * n / size + y * n / size * 3) % 4]);
        tex.Apply();
        return tex;
    }

    public static EngineTexture Solid(Color c, int w = 4, int h = 4)
    {
        var tex = new EngineTexture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
        tex.Apply();
        return tex;
    }

    public static GameObject MeshObject(string name, Mesh mesh, Material mat, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.transform.position = position;
        return go;
    }

    public static Camera CameraAt(Vector3 position, Vector3 euler, bool ortho = false, float size = 1f)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        c.orthographicSize = size;
        c.backgroundColor = new Color(0, 0, 0, 1);
        return c;
    }
}
