using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App.Tests.Library;

/// <summary>Where the editor leaves room for the model, and where the model's vertices are drawn.</summary>
public static class DrawnView
{
    /// <summary>The free part of the window, from where the editor's panels really are (under <paramref name="ui"/>, the editor's interface).</summary>
    public static RectF FreeView(Transform ui)
    {
        RectF R(string path) => ((RectTransform)ui.Find(path)!).ScreenRect();
        float left = R("Rail Area/Tool Rail").xMax, top = R("Top Bar").yMin, bottom = R("Hint Bar").yMax;
        float right = MathF.Min(R("Picker Area/Colour Panel").xMin, R("Decal Panel").xMin);
        return new RectF(left, bottom, right - left, top - bottom);
    }

    /// <summary>The world positions of every vertex as drawn: meshes through their nodes, skins in their pose.</summary>
    public static List<Vector3> Drawn(GameObject model)
    {
        var points = new List<Vector3>();
        foreach (var r in model.GetComponentsInChildren<Renderer>().Where(r => r.enabled))
        {
            var m = r.transform.localToWorldMatrix;
            var local = r is SkinnedMeshRenderer s ? s.Skin().positions : r.gameObject.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
            points.AddRange(local.Select(v => Vector3.Transform(v, m)));
        }
        return points;
    }
}
