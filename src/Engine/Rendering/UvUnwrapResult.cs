using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Texture coordinates made by <see cref="UvUnwrap"/>: the mesh's vertices split where charts meet
/// (each new vertex copies one old vertex), their coordinates in the atlas, and the triangles of
/// every sub-mesh renumbered, in their old order and winding.
/// </summary>
public sealed class UvUnwrapResult
{
    UvUnwrapResult(int[] sourceVertex, Vector2[] uv, int[][] triangles, int chartCount, float texelsPerUnit, int atlasSize)
    {
        this.sourceVertex = sourceVertex;
        this.uv = uv;
        this.triangles = triangles;
        this.chartCount = chartCount;
        this.texelsPerUnit = texelsPerUnit;
        this.atlasSize = atlasSize;
    }

    /// <summary>For each new vertex, the old vertex it copies.</summary>
    public int[] sourceVertex { get; }
    /// <summary>For each new vertex, its texture coordinate in the atlas.</summary>
    public Vector2[] uv { get; }
    /// <summary>Each sub-mesh's triangle list over the new vertices.</summary>
    public int[][] triangles { get; }
    public int chartCount { get; }
    /// <summary>Atlas texels per unit of length on the surface (the same on every chart).</summary>
    public float texelsPerUnit { get; }
    public int atlasSize { get; }

    internal static UvUnwrapResult From(List<UvChart> charts, List<(int a, int b, int c)> faces, IReadOnlyList<int[]> submeshTriangles, float scale, int atlasSize)
    {
        var source = new List<int>();
        var uv = new List<Vector2>();
        // For each face, the new vertices of its three corners.
        var corners = new (int a, int b, int c)[faces.Count];
        foreach (var ch in charts)
        {
            int first = source.Count;
            if (ch.degenerate)
            {
                source.AddRange(ch.vertices);
                uv.Add(new Vector2(ch.x + 0.5f, ch.y + 0.5f) / atlasSize);
                uv.Add(new Vector2(ch.x + 1.5f, ch.y + 0.5f) / atlasSize);
                uv.Add(new Vector2(ch.x + 0.5f, ch.y + 1.5f) / atlasSize);
                corners[ch.faces[0]] = (first, first + 1, first + 2);
                continue;
            }
            for (int i = 0; i < ch.vertices.Count; i++)
            {
                var local = ch.flat[i] - ch.min;
                // A quarter turn (not a mirror) for charts laid on their side.
                if (ch.turned) local = new Vector2(ch.size.Y - local.Y, local.X);
                source.Add(ch.vertices[i]);
                uv.Add((new Vector2(ch.x + 0.5f, ch.y + 0.5f) + local * scale) / atlasSize);
            }
            foreach (var f in ch.faces)
            {
                var (a, b, c) = faces[f];
                corners[f] = (first + ch.slot[a], first + ch.slot[b], first + ch.slot[c]);
            }
        }
        var tris = new int[submeshTriangles.Count][];
        int face = 0;
        for (int s = 0; s < submeshTriangles.Count; s++)
        {
            var t = new int[submeshTriangles[s].Length / 3 * 3];
            for (int i = 0; i < t.Length; i += 3, face++)
                (t[i], t[i + 1], t[i + 2]) = corners[face];
            tris[s] = t;
        }
        return new UvUnwrapResult(source.ToArray(), uv.ToArray(), tris, charts.Count, scale, atlasSize);
    }

    /// <summary>
    /// Rewrites the mesh with the made coordinates as its texture coordinate set 0: every other
    /// stream and every morph target's offsets are copied along with their vertex, bind poses stay,
    /// the sub-meshes take the renumbered triangles.
    /// </summary>
    public void ApplyTo(Mesh mesh)
    {
        T[]? Split<T>(T[]? old) => old == null || old.Length == 0 ? null : Array.ConvertAll(sourceVertex, v => old[v]);
        var positions = Split(mesh.vertices)!;
        var streams = (uv2: Split(mesh.uv2), uv3: Split(mesh.uv3), uv4: Split(mesh.uv4), normals: Split(mesh.normals),
            tangents: Split(mesh.tangents), colors: Split(mesh.colors32), weights: Split(mesh.boneWeights));
        var bind = mesh.bindposes;
        var shapes = mesh.blendShapes.Select(b => new BlendShape(b.name, Split(b.deltaVertices)!, Split(b.deltaNormals))).ToList();
        mesh.Clear();
        mesh.vertices = positions;
        mesh.uv = uv;
        mesh.uv2 = streams.uv2; mesh.uv3 = streams.uv3; mesh.uv4 = streams.uv4;
        mesh.normals = streams.normals;
        mesh.tangents = streams.tangents;
        mesh.colors32 = streams.colors;
        mesh.boneWeights = streams.weights;
        mesh.bindposes = bind;
        mesh.subMeshCount = triangles.Length;
        for (int s = 0; s < triangles.Length; s++) mesh.SetTriangles(triangles[s], s);
        foreach (var shape in shapes) mesh.AddBlendShape(shape);
    }

    /// <summary>
    /// The atlas picture showing the surface as it looked: each texel of a face takes the colour its
    /// point had before, read at its old texture coordinate from its sub-mesh's texture (when the
    /// mesh had coordinates and the sub-mesh a texture), times its sub-mesh's colour; the texels
    /// around the charts are padded from them and the rest shows <paramref name="background"/>.
    /// </summary>
    public Texture2D Bake(ReadOnlySpan<Vector2> oldUv, IReadOnlyList<Texture2D?> textures, IReadOnlyList<Color> colours, Color background, int padding)
    {
        var picture = new Texture2D(atlasSize, atlasSize, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        picture.PixelSpan.Fill(new Color(background.r, background.g, background.b, 1));
        Vector2[]? old = null;
        if (oldUv.Length > 0)
        {
            old = new Vector2[sourceVertex.Length];
            for (int i = 0; i < old.Length; i++) old[i] = oldUv[sourceVertex[i]];
        }
        // Only what differs from the background needs padding: the rest is padded already.
        var mask = UvIslandMask.Empty(atlasSize, atlasSize);
        for (int s = 0; s < triangles.Length; s++)
        {
            var colour = s < colours.Count ? colours[s] : Color.white;
            var texture = old != null && s < textures.Count ? textures[s] : null;
            // A plain colour like the background's is there already.
            if (texture == null && (Color32)new Color(colour.r, colour.g, colour.b, 1) == (Color32)new Color(background.r, background.g, background.b, 1)) continue;
            var painter = new FacePainter
            {
                pixels = picture.GetPixels32Unsafe(),
                size = atlasSize,
                texture = texture,
                source = texture?.GetPixels32Unsafe(),
                colour = colour,
                plain = new Color(colour.r, colour.g, colour.b, 1),
                mask = mask,
            };
            var t = triangles[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (old != null) (painter.uv0, painter.uv1, painter.uv2) = (old[t[i]], old[t[i + 1]], old[t[i + 2]]);
                UvRaster.Triangle(uv[t[i]], uv[t[i + 1]], uv[t[i + 2]], atlasSize, atlasSize, false, ref painter);
            }
        }
        mask.Pad(picture, padding);
        picture.Apply();
        return picture;
    }

    struct FacePainter : ITexelVisitor
    {
        public Color32[] pixels;
        public int size;
        public Texture2D? texture;
        public Color32[]? source;
        public Color colour;
        public Color32 plain;
        public UvIslandMask mask;
        public Vector2 uv0, uv1, uv2;

        public void Texel(int x, int y, float w0, float w1, float w2)
        {
            mask.Mark(x, y);
            int i = (size - 1 - y) * size + x;
            if (texture == null) { pixels[i] = plain; return; }
            var c = Sample(texture, source!, uv0 * w0 + uv1 * w1 + uv2 * w2);
            pixels[i] = new Color32((byte)(c.X * colour.r + 0.5f), (byte)(c.Y * colour.g + 0.5f), (byte)(c.Z * colour.b + 0.5f), (byte)(c.W + 0.5f));
        }
    }

    /// <summary>A bilinear read (0–255 per channel) at a texture coordinate, repeating or clamping as the texture does.</summary>
    static Vector4 Sample(Texture2D t, Color32[] px, Vector2 uv)
    {
        int w = t.width, h = t.height;
        bool repeat = t.wrapMode == TextureWrapMode.Repeat;
        if (repeat) uv = new Vector2(uv.X - MathF.Floor(uv.X), uv.Y - MathF.Floor(uv.Y));
        if (!float.IsFinite(uv.X + uv.Y)) uv = Vector2.Zero;
        if (t.filterMode == FilterMode.Point) return At(px, w, h, (int)MathF.Floor(uv.X * w), (int)MathF.Floor(uv.Y * h), repeat);
        float fx = uv.X * w - 0.5f, fy = uv.Y * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        var bottom = Vector4.Lerp(At(px, w, h, x0, y0, repeat), At(px, w, h, x0 + 1, y0, repeat), ax);
        var top = Vector4.Lerp(At(px, w, h, x0, y0 + 1, repeat), At(px, w, h, x0 + 1, y0 + 1, repeat), ax);
        return Vector4.Lerp(bottom, top, ay);
    }

    /// <summary>The texel at (x from the left, y from the bottom), wrapped or clamped into the picture.</summary>
    static Vector4 At(Color32[] px, int w, int h, int x, int y, bool repeat)
    {
        if (repeat) { x = ((x % w) + w) % w; y = ((y % h) + h) % h; }
        else { x = Math.Clamp(x, 0, w - 1); y = Math.Clamp(y, 0, h - 1); }
        var c = px[(h - 1 - y) * w + x];
        return new Vector4(c.r, c.g, c.b, c.a);
    }
}
