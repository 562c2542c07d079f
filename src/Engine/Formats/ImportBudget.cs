namespace Stampwell.Engine.Formats;

/// <summary>
/// What one general import has taken so far, counted against <see cref="ModelLimits"/> as the
/// native scene is copied (by either importer): meshes, vertices, triangle corners and nodes. It
/// also counts the points and lines that are left out, for <see cref="Finish"/>.
/// </summary>
internal sealed class ImportBudget(string hint)
{
    long vertices, indices, triangles, points, lines;
    int nodes;

    public void Meshes(long count)
    {
        if (count > ModelLimits.MaxPrimitives) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxPrimitives} meshes.");
    }

    public void Vertices(long count)
    {
        vertices += count;
        if (vertices > ModelLimits.MaxVertices) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxVertices} vertices.");
    }

    public void Triangles(long corners)
    {
        indices += corners;
        triangles += corners / 3;
        if (indices > ModelLimits.MaxIndices) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxIndices} triangle corners.");
    }

    /// <summary>A face that is no triangle: a point (one corner) or a line (two); polygons are triangulated before.</summary>
    public void LeftOut(long corners)
    {
        if (corners == 1) points++;
        else if (corners == 2) lines++;
    }

    /// <summary>A mesh of vertices without faces: a point cloud, each vertex a point.</summary>
    public void PointCloud(long vertexCount) => points += vertexCount;

    public void Node(int depth)
    {
        if (depth > ModelLimits.MaxDepth) throw new ModelFormatException($"{hint}: the node hierarchy is too deep.");
        if (++nodes > ModelLimits.MaxNodes) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxNodes} nodes.");
    }

    /// <summary>
    /// Ends the count: a model with triangles gets the notice of what it leaves out, if anything;
    /// one with none is refused, saying what it holds instead when that is points or lines.
    /// </summary>
    public void Finish(ImportedModel model)
    {
        var notice = Notice(points, lines);
        if (triangles == 0)
            throw new ModelFormatException(notice == null ? $"{hint} holds no mesh." : $"{hint} holds no surface: its {char.ToLowerInvariant(notice[0])}{notice[1..]}");
        model.notice = notice;
    }

    /// <summary>"312 points and 40 lines are not shown; Stampwell paints surfaces.", or none when nothing was left out.</summary>
    internal static string? Notice(long points, long lines)
    {
        if (points == 0 && lines == 0) return null;
        var parts = new List<string>();
        if (points > 0) parts.Add(points == 1 ? "1 point" : $"{points} points");
        if (lines > 0) parts.Add(lines == 1 ? "1 line" : $"{lines} lines");
        var verb = points + lines == 1 ? "is" : "are";
        return $"{string.Join(" and ", parts)} {verb} not shown; Stampwell paints surfaces.";
    }
}
