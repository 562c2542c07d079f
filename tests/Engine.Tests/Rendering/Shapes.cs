/*
 * Builds small textures, mesh objects and cameras for rendering tests to place in a scene. The
 * texture methods write pixel by pixel and call Apply before returning, so a caller gets a
 * finished picture. The other two create a game object, add its components and set its transform,
 * returning the object or its camera for further changes.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>Small scene pieces for rendering tests.</summary>
public static class Shapes
{
    /// <summary>A picture of n × n squares in four colours (lower left red, then green, blue, yellow).</summary>
    public static EngineTexture Checker(int size = 64, int n = 4)
    {
        var tex = new EngineTexture(size, size) { name = "checker", filterMode = FilterMode.Point };
        var cols = new[] { new Color32(220, 40, 40, 255), new Color32(40, 200, 60, 255), new Color32(50, 80, 230, 255), new Color32(240, 220, 40, 255) };
        // Integer division turns a pixel into its square before the factor 3 shifts the row. With
        // size 64 and n 4 a square is 16 pixels wide: pixel (0, 16) gets colour 3, yellow, and
        // (16, 16) gets (1 + 3) % 4 = 0, red again.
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
        // A fixed opaque background gives pixels that no object covers a known colour.
        c.backgroundColor = new Color(0, 0, 0, 1);
        return c;
    }
}
