using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>A real graphics device for the benchmarks (Xvfb :95 when no display is set) and a small lit scene.</summary>
public static class BenchScene
{
    public static T Run<T>(Func<Runtime, RenderSystem, T> body) => HeadlessGraphics.Shared(":95").Run(device =>
    {
        using var rt = new Runtime();
        var rs = RenderSystem.Install(rt, device);
        return body(rt, rs);
    });

    /// <summary>A few textured, lit cubes and a half-transparent one in front of a main camera.</summary>
    public static Camera Build()
    {
        var tex = new Stampwell.Engine.Rendering.Texture2D(256, 256);
        var px = tex.PixelSpan;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                px[y * 256 + x] = ((x >> 5) + (y >> 5)) % 2 == 0 ? new Color32(220, 90, 60, 255) : new Color32(240, 230, 210, 255);
        tex.Apply();
        var mesh = Cube();
        var solid = new Material { mainTexture = tex };
        var glass = new Material { color = new Color(0.3f, 0.6f, 0.9f, 0.5f), alphaMode = AlphaMode.Blend };
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("cube" + i);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = i == 2 ? glass : solid;
            go.transform.position = new Vector3(-3 + i * 1.5f, (i % 2) * 0.6f - 0.3f, 4 + i * 0.3f);
            go.transform.eulerAngles = new Vector3(20 + i * 10, 30 * i, 0);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50;
        return cam;
    }

    static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var (normal, up) in new[] { (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ) })
        {
            var right = Vector3.Cross(normal, up);
            var c = normal * 0.5f;
            int b = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh();
        m.vertices = v.ToArray(); m.normals = n.ToArray(); m.uv = uv.ToArray(); m.triangles = t.ToArray();
        return m;
    }
}
