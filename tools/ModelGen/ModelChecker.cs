/*
 * Validates finished GLB files and reports the results on the console. CheckFolder runs Check on
 * each file and turns the outcome into an exit code; Check gathers problems and statistics over
 * the skinned primitives in one pass, then compares the totals with its limits. Depth measures the
 * joint hierarchy, and Rasterise finds overlapping texture areas by drawing triangles into a
 * coverage grid that Check owns.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Re-reads generated models with SharpGLTF and checks what the painter and poser rely on:
/// a skin with joints in a deep enough hierarchy, texture coordinates inside the unit square that do
/// not overlap, and skin weights that add up to one.
/// </summary>
public static class ModelChecker
{
    /// <summary>
    /// Half of ModelBuilder.AtlasSize, so one cell stands for 2 by 2 atlas pixels. An overlap too
    /// thin to contain a cell centre goes unnoticed.
    /// </summary>
    private const int Grid = 512;

    /// <summary>
    /// Returns 0 only if every model passes. An empty folder counts as a failure, so a generation
    /// step that wrote nothing does not look like success.
    /// </summary>
    public static int CheckFolder(string folder)
    {
        var files = Directory.GetFiles(folder, "*.glb").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"no .glb files in {folder}");
            return 1;
        }
        int failures = 0;
        foreach (var file in files)
        {
            var problems = Check(file, out string summary);
            Console.WriteLine(summary);
            foreach (var p in problems) Console.WriteLine("  FAIL " + p);
            // Counts files, not problems: a model with three problems adds one.
            if (problems.Count > 0) failures++;
        }
        Console.WriteLine(failures == 0 ? $"all {files.Length} models passed" : $"{failures} of {files.Length} models failed");
        return failures == 0 ? 0 : 1;
    }

    public static List<string> Check(string file, out string summary)
    {
        var problems = new List<string>();
        var name = Path.GetFileName(file);
        if (name.StartsWith('_')) problems.Add("name starts with '_' (hidden from under-age users)");
        var model = ModelRoot.Load(file);
        var skinned = model.LogicalNodes.Where(n => n.Mesh is not null && n.Skin is not null).ToList();
        if (skinned.Count == 0) problems.Add("no skinned mesh");
        int joints = 0, vertices = 0, triangles = 0, depth = 0;
        // The extremes start reversed so that the first vertex replaces them. Without any vertices
        // minY stays huge, and the ground check below fails too.
        float maxWeightError = 0, minY = float.MaxValue, maxY = float.MinValue;
        Vector2 uvMin = new(float.MaxValue), uvMax = new(float.MinValue);
        // Shared by all primitives of the file, so overlaps between different primitives are found
        // as well.
        var cover = new int[Grid * Grid];
        int overlapping = 0;
        string texture = "none";
        foreach (var node in skinned)
        {
            var skin = node.Skin;
            joints += skin.JointsCount;
            for (int k = 0; k < skin.JointsCount; k++) depth = Math.Max(depth, Depth(skin.GetJoint(k).Joint));
            foreach (var prim in node.Mesh.Primitives)
            {
                var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
                var uvAcc = prim.GetVertexAccessor("TEXCOORD_0");
                var jAcc = prim.GetVertexAccessor("JOINTS_0");
                var wAcc = prim.GetVertexAccessor("WEIGHTS_0");
                if (prim.GetVertexAccessor("NORMAL") is null) problems.Add("no normals");
                if (uvAcc is null || jAcc is null || wAcc is null)
                {
                    problems.Add("missing TEXCOORD_0, JOINTS_0 or WEIGHTS_0");
                    // The rest of the loop needs these streams, so this primitive adds nothing to
                    // the totals.
                    continue;
                }
                var uv = uvAcc.AsVector2Array();
                var jn = jAcc.AsVector4Array();
                var w = wAcc.AsVector4Array();
                vertices += pos.Count;
                for (int v = 0; v < pos.Count; v++)
                {
                    minY = MathF.Min(minY, pos[v].Y);
                    maxY = MathF.Max(maxY, pos[v].Y);
                    uvMin = Vector2.Min(uvMin, uv[v]);
                    uvMax = Vector2.Max(uvMax, uv[v]);
                    maxWeightError = MathF.Max(maxWeightError, MathF.Abs(w[v].X + w[v].Y + w[v].Z + w[v].W - 1));
                    var jv = jn[v];
                    // Valid joint numbers run from 0 to JointsCount - 1. All four slots are
                    // tested, even those with zero weight.
                    if (Math.Max(Math.Max(jv.X, jv.Y), Math.Max(jv.Z, jv.W)) >= skin.JointsCount) problems.Add($"vertex {v} names a joint beyond the skin");
                }
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    triangles++;
                    overlapping += Rasterise(cover, uv[a], uv[b], uv[c]);
                }
                var channel = prim.Material?.FindChannel("BaseColor");
                var img = channel?.Texture?.PrimaryImage;
                if (img is null) problems.Add("no base-colour texture");
                else texture = $"{img.Content.MimeType} {img.Content.Content.Length / 1024} KB";
            }
        }
        int covered = cover.Count(c => c > 0);
        float coverage = (float)covered / cover.Length;
        // Both numbers count cells, so the share cannot exceed 1: 150 doubly covered cells out of
        // 100,000 give 0.0015, which is over the limit of 0.001.
        float overlapShare = covered > 0 ? (float)overlapping / covered : 0;
        if (uvMin.X < 0 || uvMin.Y < 0 || uvMax.X > 1 || uvMax.Y > 1) problems.Add($"texture coordinates outside [0,1]: {uvMin} .. {uvMax}");
        if (maxWeightError > 1e-5f) problems.Add($"skin weights do not add up to 1 (off by {maxWeightError})");
        // Depth counts all ancestors, including nodes that are not joints.
        if (depth < 4) problems.Add($"skeleton only {depth} levels deep");
        if (overlapShare > 0.001f) problems.Add($"UV islands overlap on {overlapShare:P2} of the covered texels");
        // Allows a centimetre either way around the y = 0 that ModelBuilder.Normalise aims for.
        if (MathF.Abs(minY) > 0.01f) problems.Add($"lowest point at y = {minY:F3}, not on the ground");
        summary = $"{name}: {new FileInfo(file).Length / 1024} KB, {joints} joints (depth {depth}), {vertices} vertices, {triangles} triangles, " +
                  $"height {maxY - minY:F2} m, UV {uvMin.X:F3},{uvMin.Y:F3}..{uvMax.X:F3},{uvMax.Y:F3}, atlas coverage {coverage:P0}, " +
                  $"UV overlap {overlapShare:P2}, max weight-sum error {maxWeightError:E1}, texture {texture}";
        return problems;
    }

    /// <summary>Depth of a node below the scene root (a root node has depth 1).</summary>
    private static int Depth(Node node)
    {
        int d = 1;
        for (var p = node.VisualParent; p is not null; p = p.VisualParent) d++;
        return d;
    }

    /// <summary>Marks the grid cells whose centres lie strictly inside the triangle; returns how many were already marked.</summary>
    private static int Rasterise(int[] cover, Vector2 a, Vector2 b, Vector2 c)
    {
        a *= Grid; b *= Grid; c *= Grid;
        // Twice the signed area; the sign tells the winding in the picture.
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-9f) return 0;
        // The box is clamped to the grid so that coordinates outside the unit square cannot index
        // past the array; Check reports those separately.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Grid - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Grid - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        int overlaps = 0;
        float sign = MathF.Sign(area);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each value is positive when the centre lies on the inner side of that edge, and
                // the sign makes this hold for either winding. For corners (0,0), (4,0), (0,4),
                // cell (1,1) has its centre at (1.5,1.5) and gets 6, 4 and 6, so it is inside.
                float w0 = Cross(b - a, p - a) * sign, w1 = Cross(c - b, p - b) * sign, w2 = Cross(a - c, p - c) * sign;
                // Centres on an edge are left out, so two triangles sharing that edge do not count
                // as overlapping.
                if (w0 <= 1e-6f || w1 <= 1e-6f || w2 <= 1e-6f) continue;
                // The old value is compared, so a cell counts once, on its second covering; a
                // third adds nothing.
                if (cover[y * Grid + x]++ == 1) overlaps++;
            }
        }
        return overlaps;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
