using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>A real graphics device for the benchmarks (Xvfb :95 when no display is set) and a small lit scene.</summary>
public static class BenchScene
{
    public static T Run<T>(Func<Runtime, RenderSystem, T> body) => HeadlessGraphics.Shared(":95").RunScene(body);

    /// <summary>A few textured, lit cubes and a half-transparent one in front of a main camera.</summary>
    public static Camera Build()
    {
        var tex = new Stampwell.Engine.Rendering.Texture2D(256, 256);
        var px = tex.PixelSpan;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                px[y * 256 + x] = ((x >> 5) + (y >> 5)) % 2 == 0 ? new Color32(220, 90, 60, 255) : new Color32(240, 230, 210, 255);
        tex.Apply();
        var mesh = UnitCube.Build();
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
}
