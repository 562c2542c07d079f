/*
 * Builds everything the GLB writer needs from a design, all within the constructor. Each part
 * becomes a Surface, Normalise rescales surfaces and joints together, the atlas is packed from the
 * scaled lengths, and Emit appends each surface to the shared Mesh through Triangle. Surfaces and
 * Islands run in parallel: the same index means the same part.
 */
using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>Turns a design into scaled surfaces, an atlas layout and skinned vertex streams.</summary>
public sealed class ModelBuilder
{
    public const int AtlasSize = 1024;
    public const int Padding = 10;

    public Design Design { get; }
    public IReadOnlyList<Surface> Surfaces { get; }
    public IReadOnlyList<Island> Islands { get; }
    public MeshData Mesh { get; } = new();

    public ModelBuilder(Design design)
    {
        Design = design;
        var surfaces = design.Parts.Select(p => new Surface(p)).ToList();
        // This must precede packing and emitting, which read the scaled lengths, positions and
        // joints. It changes the design's own joints in place.
        Normalise(design, surfaces);
        Surfaces = surfaces;
        var orientations = surfaces.Select(IslandOrientation.Upright).ToList();
        Islands = AtlasPacker.Pack(surfaces.Select(s => (s.AroundLength, s.AlongLength)).ToList(), orientations, AtlasSize, Padding);
        for (int k = 0; k < surfaces.Count; k++) Emit(surfaces[k], Islands[k]);
    }

    /// <summary>Scales the design to its height and lifts it so its lowest point is on y = 0.</summary>
    private static void Normalise(Design design, List<Surface> surfaces)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var s in surfaces)
            foreach (var p in s.Positions)
            {
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        // For Height 1.8 and points from y = -0.2 to 0.7, the scale is 2 and the lift 0.4, so they
        // end at 0 and 1.8.
        float scale = design.Height / (maxY - minY);
        var offset = new Vector3(0, -minY * scale, 0);
        foreach (var s in surfaces) s.Transform(scale, offset);
        foreach (var j in design.Skeleton.Joints)
        {
            j.Position = j.Position * scale + offset;
            if (j.Tip is { } tip) j.Tip = tip * scale + offset;
        }
    }

    private void Emit(Surface s, Island island)
    {
        var allowed = s.Part.Joints.Select(Design.Skeleton.IndexOf).ToList();
        int cols = s.Columns, segs = cols - 1;
        var index = new int[s.Rings, cols];
        for (int i = 0; i < s.Rings; i++)
        {
            // The first and last rings are poles, with one vertex per segment, placed at the
            // segment's middle: with 8 segments the first has around = 0.0625. Other rings get an
            // extra column, so the seam has vertices at both around = 0 and around = 1.
            bool pole = i == 0 || i == s.Rings - 1;
            for (int j = 0; j < (pole ? segs : cols); j++)
            {
                float around = pole ? (j + 0.5f) / segs : (float)j / segs;
                var p = s.Positions[i, j];
                index[i, j] = Mesh.Positions.Count;
                Mesh.Positions.Add(p);
                Mesh.Normals.Add(s.Normals[i, j]);
                Mesh.TexCoords.Add(island.ToTexCoord(around, s.AlongFraction[i]));
                var (joints, weights) = SkinWeights.For(p, allowed, Design.Skeleton);
                Mesh.Joints.Add(joints);
                Mesh.Weights.Add(weights);
            }
        }
        for (int i = 0; i < s.Rings - 1; i++)
        {
            for (int j = 0; j < segs; j++)
            {
                // A pole's last column has no vertex, so pole triangles take only column j from
                // that ring.
                if (i == 0) Triangle(index[0, j], index[1, j + 1], index[1, j]);
                else if (i == s.Rings - 2) Triangle(index[i, j], index[i, j + 1], index[i + 1, j]);
                else
                {
                    Triangle(index[i, j], index[i, j + 1], index[i + 1, j + 1]);
                    Triangle(index[i, j], index[i + 1, j + 1], index[i + 1, j]);
                }
            }
        }
    }

    /// <summary>Adds a triangle wound counter-clockwise as seen from outside (its vertices' normals).</summary>
    private void Triangle(int a, int b, int c)
    {
        var pa = Mesh.Positions[a];
        var face = Vector3.Cross(Mesh.Positions[b] - pa, Mesh.Positions[c] - pa);
        // Slivers with no usable face direction are dropped; their vertices stay in the streams.
        if (face.LengthSquared() < 1e-14f) return;
        var n = Mesh.Normals[a] + Mesh.Normals[b] + Mesh.Normals[c];
        // Swapping two corners reverses the winding, so callers may pass corners in either order.
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Mesh.Indices.Add(a);
        Mesh.Indices.Add(b);
        Mesh.Indices.Add(c);
    }
}
