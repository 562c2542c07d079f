using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Tests;

/// <summary>
/// A cube of side 1 centred on the origin: 24 vertices, four a face, outward normals, each face
/// wound to be seen from outside. Faces in order +X, −X, +Y, −Y, +Z, −Z; face f holds vertices
/// 4f..4f+3 and triangles 2f and 2f+1.
/// </summary>
public static class UnitCube
{
    /// <summary>
    /// The cube. Each face shows the whole texture, or with <paramref name="stripPerFace"/> its own
    /// strip of it (see <see cref="StripUv"/>), so that a texture coordinate tells the face.
    /// </summary>
    public static Mesh Build(bool stripPerFace = false) => Make(Vector3.Zero, Vector3.One, stripPerFace, "Cube");

    /// <summary>The cube stretched to <paramref name="size"/> and moved to <paramref name="centre"/>.</summary>
    public static Mesh Box(Vector3 centre, Vector3 size) => Make(centre, size, false, "Box");

    /// <summary>A face's outward normal and its two in-plane axes: the texture's u runs along a, v along b.</summary>
    public static (Vector3 n, Vector3 a, Vector3 b) Face(int f) => f switch
    {
        0 => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        1 => (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        2 => (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        3 => (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        4 => (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        _ => (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>Where the point (s, t) of face f (both 0..1 along a and b) lies in the strips layout: u in [f/6, (f+1)/6].</summary>
    public static Vector2 StripUv(int f, float s, float t) => new((f + s) / 6f, t);

    static Mesh Make(Vector3 centre, Vector3 size, bool stripPerFace, string name)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var (n, a, b) = Face(f);
            int start = verts.Count;
            foreach (var (sa, sb) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
            {
                verts.Add(centre + (n * 0.5f + a * (0.5f * sa) + b * (0.5f * sb)) * size);
                normals.Add(n);
                float s = (sa + 1) * 0.5f, t = (sb + 1) * 0.5f;
                uvs.Add(stripPerFace ? StripUv(f, s, t) : new Vector2(s, t));
            }
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var m = new Mesh { name = name };
        m.vertices = verts.ToArray();
        m.normals = normals.ToArray();
        m.uv = uvs.ToArray();
        m.triangles = tris.ToArray();
        return m;
    }
}
