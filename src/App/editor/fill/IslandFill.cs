using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// A fill drawn on the paint canvas, for the commit to bake like a stamp: the chosen islands'
/// triangles laid out in texture coordinates in the colour, their outer edges pushed out by
/// <see cref="Bleed"/> texels so that the texels an island's edge crosses are filled too (filtering
/// reads them), and over that the neighbouring islands' own triangles in the picture they show,
/// so that a texel whose centre lies in another island stays as it was. Everything else the
/// commit's edge padding does, as after a stamp. The drawing lives in the brush container, which
/// the commit empties.
/// </summary>
public static class IslandFill
{
    /// <summary>How far (in texels) the outer edges of the filled islands are pushed out.</summary>
    public const float Bleed = 1.5f;

    /// <summary>Puts the fill of the islands marked in <paramref name="chosen"/> on the canvas; returns the rectangle it covers (texture coordinates), none when it covers nothing.</summary>
    public static RectF? Place(LevelEditor editor, TextureIslands islands, bool[] chosen, Color colour)
    {
        int size = editor.canvasTexture.width;
        float bleed = Bleed / size;
        var fill = new List<Vector2>();
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (int t = 0; t < islands.island.Length; t++)
        {
            if (!chosen[islands.island[t]]) continue;
            var (a, b, c) = Corners(islands, t);
            fill.Add(a); fill.Add(b); fill.Add(c);
            min = Vector2.Min(min, Vector2.Min(a, Vector2.Min(b, c)));
            max = Vector2.Max(max, Vector2.Max(a, Vector2.Max(b, c)));
            for (int k = 0; k < 3; k++)
                if ((islands.edges[t] & (1 << k)) != 0) Skirt(fill, Corner(islands, t, k), Corner(islands, t, (k + 1) % 3), Corner(islands, t, (k + 2) % 3), bleed);
        }
        if (fill.Count == 0) return null;
        var keep = Neighbours(islands, chosen, min - new Vector2(2 * bleed), max + new Vector2(2 * bleed));
        colour.a = 1;
        Layer(editor, "Fill", fill, new Material("Fill") { alphaMode = AlphaMode.Blend, unlit = true, doubleSided = true, color = colour, renderQueue = 1 });
        if (keep.Count > 0)
            Layer(editor, "Fill Keeps", keep, new Material("Fill Keeps") { alphaMode = AlphaMode.Blend, unlit = true, doubleSided = true, mainTexture = editor.paint!.baseTexture, color = editor.baseMaterial.sharedMaterial?.color ?? Color.white, renderQueue = 2 });
        var from = Vector2.Clamp(fill.Aggregate(Vector2.Min), Vector2.Zero, Vector2.One);
        var to = Vector2.Clamp(fill.Aggregate(Vector2.Max), Vector2.Zero, Vector2.One);
        return to.X > from.X && to.Y > from.Y ? new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y) : null;
    }

    /// <summary>
    /// Takes the fill off the canvas at once, after its commit (which only marks the brush container's
    /// objects for the end of the frame): a second fill in the same frame, on another part, draws without it.
    /// </summary>
    public static void Clear(LevelEditor editor)
    {
        foreach (var c in editor.brushContainer.transform.Children.ToArray())
            if (c.gameObject.name is "Fill" or "Fill Keeps") EngineObject.DestroyImmediate(c.gameObject);
    }

    /// <summary>The corners of the triangles of the islands not chosen that reach into the rectangle from <paramref name="min"/> to <paramref name="max"/>.</summary>
    static List<Vector2> Neighbours(TextureIslands islands, bool[] chosen, Vector2 min, Vector2 max)
    {
        var keep = new List<Vector2>();
        for (int t = 0; t < islands.island.Length; t++)
        {
            if (chosen[islands.island[t]]) continue;
            var (a, b, c) = Corners(islands, t);
            var lo = Vector2.Min(a, Vector2.Min(b, c));
            var hi = Vector2.Max(a, Vector2.Max(b, c));
            if (hi.X < min.X || hi.Y < min.Y || lo.X > max.X || lo.Y > max.Y) continue;
            keep.Add(a); keep.Add(b); keep.Add(c);
        }
        return keep;
    }

    static Vector2 Corner(TextureIslands islands, int t, int k) => islands.uv[islands.triangles[3 * t + k]];

    /// <summary>A triangle's corners, moved by whole repeats of the picture so that its centre lies in the unit square.</summary>
    static (Vector2, Vector2, Vector2) Corners(TextureIslands islands, int t)
    {
        Vector2 a = Corner(islands, t, 0), b = Corner(islands, t, 1), c = Corner(islands, t, 2);
        var centre = (a + b + c) / 3;
        var shift = new Vector2(MathF.Floor(centre.X), MathF.Floor(centre.Y));
        return (a - shift, b - shift, c - shift);
    }

    /// <summary>A strip outside the edge a–b (away from the third corner c), <paramref name="width"/> wide.</summary>
    static void Skirt(List<Vector2> into, Vector2 a, Vector2 b, Vector2 c, float width)
    {
        var centre = (a + b + c) / 3;
        var shift = new Vector2(MathF.Floor(centre.X), MathF.Floor(centre.Y));
        (a, b, c) = (a - shift, b - shift, c - shift);
        var d = b - a;
        if (d.LengthSquared() <= 0) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
        if (Vector2.Dot(n, c - a) > 0) n = -n;
        var (a2, b2) = (a + n * width, b + n * width);
        into.Add(a); into.Add(b); into.Add(b2);
        into.Add(a); into.Add(b2); into.Add(a2);
    }

    /// <summary>A mesh of triangles in texture coordinates (its texture shows at the same place) in the brush container.</summary>
    static void Layer(LevelEditor editor, string name, List<Vector2> corners, Material material)
    {
        var container = editor.brushContainer;
        var go = new GameObject(name) { layer = container.layer };
        go.transform.SetParent(container.transform, false);
        float s = editor.canvasCam.orthographicSize;
        go.transform.position = container.transform.position + new Vector3(-s, -s, 0);
        go.transform.localScale = new Vector3(2 * s, 2 * s, 1);
        var mesh = new Mesh { name = name };
        // Beyond 65 535 corners the mesh takes 32-bit indices by itself.
        mesh.vertices = corners.Select(p => new Vector3(p.X, p.Y, 0)).ToArray();
        mesh.uv = corners.ToArray();
        mesh.normals = Enumerable.Repeat(-Vector3.UnitZ, corners.Count).ToArray();
        mesh.triangles = Enumerable.Range(0, corners.Count).ToArray();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
