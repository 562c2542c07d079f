using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A decal projected onto a part's surface, laid out in the part's texture: the part's triangles
/// that face the projector and lie in its reach, clipped to its picture and depth range, each
/// vertex placed at its texture coordinate (x, y in [0, 1], z 0) and carrying its coordinate in
/// the projector's picture. Both are linear in the position over a triangle, so the picture drawn
/// this way lands in the texture exactly where the projector casts it. Where the texture repeats,
/// a triangle beyond the unit square is laid out at the copy inside it. Edges where an island of
/// the texture ends may be pushed out a little (the picture continued along), so that texels
/// which straddle the edge, read by filtering, carry the decal too. A face steep to the projector
/// would stretch a thin strip of the picture over all of it (its border smeared into streaks): it
/// fades with its angle to the projector, and beyond <see cref="CutFacing"/> it is left alone; the
/// strength goes in the vertices' colour (alpha).
/// </summary>
public sealed class ProjectedDecal
{
    /// <summary>The cosine of the angle between face and projector from which on a face gets the picture at full strength (about 75°).</summary>
    public const float FullFacing = 0.26f;
    /// <summary>The cosine below which a face gets nothing of the picture (about 84°); between the two it fades.</summary>
    public const float CutFacing = 0.1f;

    readonly List<Vector3> positions = new();
    readonly List<Vector2> picture = new();
    readonly List<Color32> strength = new();
    readonly List<int> triangles = new();
    readonly Corner[] polygon = new Corner[12], scratch = new Corner[12];
    Vector2 coveredMin = new(float.PositiveInfinity), coveredMax = new(float.NegativeInfinity);

    struct Corner
    {
        public Vector3 p; // x, y: in the picture; z: in front of its plane
        public Vector2 uv;
    }

    /// <summary>Triangles laid out so far.</summary>
    public int triangleCount => triangles.Count / 3;

    /// <summary>The rectangle of the texture (coordinates in [0, 1]) that the laid-out triangles cover; empty when none.</summary>
    public RectF covered => triangles.Count == 0 ? default : new RectF(coveredMin.X, coveredMin.Y, coveredMax.X - coveredMin.X, coveredMax.Y - coveredMin.Y);

    public void Clear()
    {
        positions.Clear();
        picture.Clear();
        strength.Clear();
        triangles.Clear();
        coveredMin = new Vector2(float.PositiveInfinity);
        coveredMax = new Vector2(float.NegativeInfinity);
    }

    /// <summary>
    /// The sign that makes the cross product of a triangle's edges (b − a) × (c − a) point out of the
    /// surface: the side the vertex normals point to, or without normals the side away from the
    /// mesh's middle.
    /// </summary>
    public static float FrontSign(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> triangles)
    {
        bool useNormals = normals.Length == positions.Length;
        var middle = Vector3.Zero;
        if (!useNormals)
        {
            foreach (var p in positions) middle += p;
            if (positions.Length > 0) middle /= positions.Length;
        }
        double agree = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var outward = useNormals ? normals[a] + normals[b] + normals[c] : (positions[a] + positions[b] + positions[c]) / 3f - middle;
            agree += Vector3.Dot(f, outward);
        }
        return agree < 0 ? -1f : 1f;
    }

    /// <summary>
    /// For each triangle, which of its edges (bit k: corner k to corner k + 1) end an island of the
    /// texture: no other triangle has an edge between the same two texture coordinates.
    /// </summary>
    public static byte[] IslandEdges(ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> tris)
    {
        static (long, long) Key(Vector2 p) => ((long)MathF.Round(p.X * 1048576f), (long)MathF.Round(p.Y * 1048576f));
        var count = new Dictionary<((long, long), (long, long)), int>();
        static ((long, long), (long, long)) EdgeKey(Vector2 a, Vector2 b)
        {
            var ka = Key(a); var kb = Key(b);
            return ka.CompareTo(kb) <= 0 ? (ka, kb) : (kb, ka);
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var key = EdgeKey(uv[tris[t + k]], uv[tris[t + (k + 1) % 3]]);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        var result = new byte[tris.Length / 3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
            for (int k = 0; k < 3; k++)
                if (count[EdgeKey(uv[tris[t + k]], uv[tris[t + (k + 1) % 3]])] == 1) result[t / 3] |= (byte)(1 << k);
        return result;
    }

    /// <summary>
    /// Lays out what the projector casts on the given triangles. <paramref name="world"/> holds the
    /// vertices' world positions and <paramref name="uv"/> their texture coordinates;
    /// <paramref name="frontSign"/> turns each triangle's edge cross product out of the side that
    /// may be painted (see <see cref="FrontSign"/>). The picture coordinates are mapped onto the
    /// rectangle <paramref name="pictureMin"/> to <paramref name="pictureMax"/> of the picture's texture.
    /// With <paramref name="islandEdges"/> (see <see cref="IslandEdges"/>), the edges that end an
    /// island are pushed out by <paramref name="bleed"/> (in texture coordinates).
    /// </summary>
    public void Add(ReadOnlySpan<Vector3> world, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> tris, in DecalFrame frame, float frontSign, Vector2 pictureMin, Vector2 pictureMax,
        ReadOnlySpan<byte> islandEdges = default, float bleed = 0)
    {
        if (uv.Length != world.Length) return;
        float reach = frame.reach;
        float reach2 = reach * reach;
        var n = frame.normal;
        var pictureSize = pictureMax - pictureMin;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            Vector3 a = world[ia], b = world[ib], c = world[ic];
            // Facing away from the projector, edge-on or steep: nothing of it is painted.
            var face = Vector3.Cross(b - a, c - a);
            float area = face.Length();
            if (!(area > 0)) continue;
            float alpha = Strength(Vector3.Dot(face, n) * frontSign / area);
            if (alpha <= 0) continue;
            if (!NearEnough(a, b, c, frame.centre, reach, reach2)) continue;
            polygon[0] = new Corner { p = frame.Project(a), uv = uv[ia] };
            polygon[1] = new Corner { p = frame.Project(b), uv = uv[ib] };
            polygon[2] = new Corner { p = frame.Project(c), uv = uv[ic] };
            if (bleed > 0 && t / 3 < islandEdges.Length && islandEdges[t / 3] != 0) PushOut(islandEdges[t / 3], bleed);
            int count = Clip(3, frame.depth);
            if (count < 3) continue;
            Emit(count, pictureMin, pictureSize, alpha);
        }
    }

    /// <summary>
    /// How strongly a face gets the picture, from the cosine of its angle to the projector: full from
    /// <see cref="FullFacing"/> on, nothing below <see cref="CutFacing"/>, a smooth fade between.
    /// </summary>
    public static float Strength(float facing)
    {
        if (!(facing >= CutFacing)) return 0;
        if (facing >= FullFacing) return 1;
        float t = (facing - CutFacing) / (FullFacing - CutFacing);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Whether the triangle may reach the sphere: some corner or the triangle's own bounding sphere is near enough.</summary>
    static bool NearEnough(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, float reach, float reach2)
    {
        if ((a - centre).LengthSquared() <= reach2 || (b - centre).LengthSquared() <= reach2 || (c - centre).LengthSquared() <= reach2) return true;
        var m = (a + b + c) / 3f;
        float r = MathF.Sqrt(MathF.Max((a - m).LengthSquared(), MathF.Max((b - m).LengthSquared(), (c - m).LengthSquared())));
        return (m - centre).Length() <= reach + r;
    }

    /// <summary>
    /// Moves the triangle's island edges out by <paramref name="bleed"/> in texture space; the corners'
    /// picture coordinates follow the triangle's own linear map, so the picture continues past the edge.
    /// A triangle whose corners would move far (a very sharp corner) is left as it is.
    /// </summary>
    void PushOut(byte edges, float bleed)
    {
        Vector2 u0 = polygon[0].uv, u1 = polygon[1].uv, u2 = polygon[2].uv;
        float area = Cross(u1 - u0, u2 - u0);
        if (MathF.Abs(area) < 1e-14f) return;
        float sign = area > 0 ? 1 : -1;
        Span<Vector2> normals = stackalloc Vector2[3];
        Span<float> offsets = stackalloc float[3];
        for (int k = 0; k < 3; k++)
        {
            var d = polygon[(k + 1) % 3].uv - polygon[k].uv;
            float len = d.Length();
            if (len < 1e-12f) return;
            normals[k] = new Vector2(d.Y, -d.X) * (sign / len);
            offsets[k] = (edges & (1 << k)) != 0 ? bleed : 0;
        }
        Span<Vector2> moved = stackalloc Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            // Corner k lies on edges k − 1 and k: where their moved lines meet.
            var n1 = normals[(k + 2) % 3];
            var n2 = normals[k];
            float o1 = offsets[(k + 2) % 3], o2 = offsets[k];
            float det = n1.X * n2.Y - n1.Y * n2.X;
            if (MathF.Abs(det) < 0.05f) return;
            var shift = new Vector2((o1 * n2.Y - o2 * n1.Y) / det, (n1.X * o2 - n2.X * o1) / det);
            if (shift.Length() > 4 * bleed) return;
            moved[k] = polygon[k].uv + shift;
        }
        Vector3 p0 = polygon[0].p, p1 = polygon[1].p, p2 = polygon[2].p;
        for (int k = 0; k < 3; k++)
        {
            // The moved corner's weights over the old corners, to continue the picture's map.
            float w1 = Cross(moved[k] - u0, u2 - u0) / area;
            float w2 = Cross(u1 - u0, moved[k] - u0) / area;
            float w0 = 1 - w1 - w2;
            polygon[k] = new Corner { p = p0 * w0 + p1 * w1 + p2 * w2, uv = moved[k] };
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Clips the polygon to the picture (0 ≤ x, y ≤ 1) and the depth range (|z| ≤ depth).</summary>
    int Clip(int count, float depth)
    {
        count = ClipPlane(count, 0, 1, 0f);
        count = ClipPlane(count, 0, -1, -1f);
        count = ClipPlane(count, 1, 1, 0f);
        count = ClipPlane(count, 1, -1, -1f);
        count = ClipPlane(count, 2, 1, -depth);
        count = ClipPlane(count, 2, -1, -depth);
        return count;
    }

    /// <summary>Keeps the part where sign · p[axis] ≥ bound (Sutherland–Hodgman), attributes interpolated linearly.</summary>
    int ClipPlane(int count, int axis, float sign, float bound)
    {
        if (count < 3) return 0;
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            var cur = polygon[i];
            var next = polygon[(i + 1) % count];
            float dc = sign * Axis(cur.p, axis) - bound, dn = sign * Axis(next.p, axis) - bound;
            if (dc >= 0) scratch[outCount++] = cur;
            if ((dc >= 0) != (dn >= 0))
            {
                float t = dc / (dc - dn);
                scratch[outCount++] = new Corner { p = Vector3.Lerp(cur.p, next.p, t), uv = Vector2.Lerp(cur.uv, next.uv, t) };
            }
            if (outCount >= scratch.Length - 1) break;
        }
        Array.Copy(scratch, polygon, outCount);
        return outCount;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Adds the clipped polygon as a fan, once for each copy of the texture it reaches.</summary>
    void Emit(int count, Vector2 pictureMin, Vector2 pictureSize, float alpha)
    {
        var colour = new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < count; i++) { min = Vector2.Min(min, polygon[i].uv); max = Vector2.Max(max, polygon[i].uv); }
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) return;
        int tx0 = (int)MathF.Floor(min.X), tx1 = Math.Min((int)MathF.Floor(max.X), tx0 + 3);
        int ty0 = (int)MathF.Floor(min.Y), ty1 = Math.Min((int)MathF.Floor(max.Y), ty0 + 3);
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                var shift = new Vector2(tx, ty);
                int first = positions.Count;
                for (int i = 0; i < count; i++)
                {
                    var q = polygon[i].uv - shift;
                    positions.Add(new Vector3(q, 0));
                    var pic = new Vector2(polygon[i].p.X, polygon[i].p.Y);
                    picture.Add(pictureMin + pic * pictureSize);
                    strength.Add(colour);
                }
                for (int i = 1; i + 1 < count; i++)
                {
                    triangles.Add(first);
                    triangles.Add(first + i);
                    triangles.Add(first + i + 1);
                }
                coveredMin = Vector2.Min(coveredMin, Vector2.Clamp(min - shift, Vector2.Zero, Vector2.One));
                coveredMax = Vector2.Max(coveredMax, Vector2.Clamp(max - shift, Vector2.Zero, Vector2.One));
            }
    }

    /// <summary>Puts the layout into a mesh (positions, texture coordinates of the picture, the strength as vertex colours' alpha, one triangle list).</summary>
    public void AssignTo(Mesh mesh)
    {
        mesh.Clear();
        if (positions.Count == 0) return;
        mesh.vertices = positions.ToArray();
        mesh.uv = picture.ToArray();
        mesh.colors32 = strength.ToArray();
        mesh.triangles = triangles.ToArray();
    }
}
