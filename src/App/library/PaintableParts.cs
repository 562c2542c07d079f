using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Makes every part of a loaded model paintable: a part whose texture coordinates cannot carry a
/// painting (it has none, or they collapse onto a few texels or onto triangles of no area) gets
/// texture coordinates made for it (<see cref="UvUnwrap"/>) and a picture in their layout that
/// shows the part as it looked: its old texture read through its old coordinates, times its
/// materials' colours. A part whose own layout merely shows one picture in several places
/// (mirrored halves, overlapping islands) keeps it: the projected decal paints such a part where
/// it is cast, and the places that share those texels show it too, as the model's maker meant.
/// A part for which no coordinates can be made keeps what it had; one without any then says so
/// when it is touched. A model read from glTF is told which meshes were made anew, so that a save
/// writes their new vertices.
/// </summary>
public static class PaintableParts
{
    /// <summary>The size of the made pictures, in texels square.</summary>
    public const int AtlasSize = 1024;
    /// <summary>Texels between charts, and around the picture's border.</summary>
    public const int Padding = 4;

    public static void Prepare(GameObject model)
    {
        var made = new Dictionary<Mesh, (UvUnwrapResult result, Vector2[] oldUv)>(ReferenceEqualityComparer.Instance);
        var kept = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in model.GetComponentsInChildren<Renderer>())
        {
            var mesh = MeshOf(r);
            // A mesh renderer of four vertices or fewer never gets a collider, so it is never painted.
            if (mesh == null || mesh.vertexCount == 0 || (r is MeshRenderer && mesh.vertexCount <= 4) || kept.Contains(mesh)) continue;
            if (!made.TryGetValue(mesh, out var m))
            {
                if (MakeFor(mesh, r.gameObject.name) is not { } done) { kept.Add(mesh); continue; }
                made[mesh] = m = done;
                GltfSource.Of(model)?.NoteReshaped(mesh, done.result.sourceVertex);
            }
            Bake(r, m.result, m.oldUv);
        }
    }

    /// <summary>The mesh a renderer draws, if any.</summary>
    public static Mesh? MeshOf(Renderer r) => r switch
    {
        SkinnedMeshRenderer smr => smr.sharedMesh,
        MeshRenderer => r.gameObject.GetComponent<MeshFilter>()?.sharedMesh,
        _ => null,
    };

    /// <summary>Gives the mesh made coordinates when its own cannot carry a painting; none when it keeps its own.</summary>
    static (UvUnwrapResult result, Vector2[] oldUv)? MakeFor(Mesh mesh, string partName)
    {
        var (verdict, noArea, _) = UvLayoutCheck.Measure(mesh);
        if (verdict is not (UvLayoutVerdict.Missing or UvLayoutVerdict.Collapsed)) return null;
        var triangles = Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray();
        var result = UvUnwrap.Make(mesh.VerticesView, mesh.NormalsView, triangles, AtlasSize, Padding);
        if (result == null)
        {
            Debug.LogWarning($"No texture coordinates could be made for {partName} ({verdict}); it keeps its own.");
            return null;
        }
        var oldUv = mesh.HasUV(0) ? mesh.uv! : Array.Empty<Vector2>();
        result.ApplyTo(mesh);
        var why = verdict == UvLayoutVerdict.Missing ? "it had none" : $"{noArea:P0} of its surface had no area in its texture";
        Debug.Log($"made texture coordinates for {partName} ({why}): {result.chartCount} charts");
        return (result, oldUv);
    }

    /// <summary>Bakes the part's look into a picture of the made layout, shown by all its materials in white.</summary>
    static void Bake(Renderer r, UvUnwrapResult made, Vector2[] oldUv)
    {
        var mats = r.materials;
        if (mats.Length == 0) mats = r.materials = new[] { new Material(r.gameObject.name) };
        var textures = mats.Select(m => m.mainTexture as Texture2D).ToList();
        var colours = mats.Select(m => m.color).ToList();
        var picture = made.Bake(oldUv, textures, colours, colours[0], Padding);
        picture.name = r.gameObject.name + " (painted)";
        foreach (var m in mats)
        {
            m.mainTexture = picture;
            m.color = new Color(1, 1, 1, m.color.a);
        }
    }
}
