using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App.Tests.Library;

/// <summary>A small textured box model: a root named "Model" with one mesh child "Body".</summary>
public static class TinyModel
{
    public static GameObject Build(string rootName = "Model")
    {
        var root = new GameObject(rootName);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var m = UnitCube.Build();
        m.name = "Box";
        var tex = new Texture2D(8, 8) { name = "skin" };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, new Color(x / 8f, y / 8f, 0.5f, 1));
        tex.Apply();
        body.AddComponent<MeshFilter>().sharedMesh = m;
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material("Skin") { mainTexture = tex };
        return root;
    }

    /// <summary>The box as GLB bytes (the objects made for it are destroyed again).</summary>
    public static byte[] Glb()
    {
        var root = Build();
        try { return new GltfExporter(root).GetGLBBytes("Model"); }
        finally { EngineObject.DestroyImmediate(root); }
    }
}
