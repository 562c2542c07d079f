using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Mesh data on the CPU: vertex streams (positions, texture sets 0–3, normals, tangents, colours,
/// bone weights), bind poses, morph targets and sub-meshes with triangle lists. <see cref="version"/> grows with
/// every change, so GPU buffers and colliders rebuild only when the mesh changed.
/// Texture coordinates follow the engine's convention: v grows upward, (0, 0) is the lower left
/// corner of the picture.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    readonly Vector2[]?[] _uv = new Vector2[]?[4];
    Vector3[]? _normals;
    Vector4[]? _tangents;
    Color32[]? _colors;
    BoneWeight[]? _boneWeights;
    Matrix4x4[]? _bindposes;
    List<int[]> _submeshes = new() { Array.Empty<int>() };
    readonly List<BlendShape> _blendShapes = new();
    Bounds _bounds;

    public Mesh() { name = "Mesh"; }

    /// <summary>Grows with every change of the data.</summary>
    public int version { get; private set; }

    public bool isReadable => true;
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); Touch(); RecalculateBounds(); } }
    public Vector2[]? uv { get => GetUV(0); set => SetUV(0, value); }
    public Vector2[]? uv2 { get => GetUV(1); set => SetUV(1, value); }
    public Vector2[]? uv3 { get => GetUV(2); set => SetUV(2, value); }
    public Vector2[]? uv4 { get => GetUV(3); set => SetUV(3, value); }
    public Vector3[]? normals { get => (Vector3[]?)_normals?.Clone(); set { _normals = Copy(value); Touch(); } }
    public Vector4[]? tangents { get => (Vector4[]?)_tangents?.Clone(); set { _tangents = Copy(value); Touch(); } }
    public Color32[]? colors32 { get => (Color32[]?)_colors?.Clone(); set { _colors = Copy(value); Touch(); } }
    public BoneWeight[]? boneWeights { get => (BoneWeight[]?)_boneWeights?.Clone(); set { _boneWeights = Copy(value); Touch(); } }
    public Matrix4x4[]? bindposes { get => (Matrix4x4[]?)_bindposes?.Clone(); set { _bindposes = value == null ? null : (Matrix4x4[])value.Clone(); Touch(); } }

    /// <summary>Read-only views without copying (hot paths: drawing, ray casts, skinning).</summary>
    public ReadOnlySpan<Vector3> VerticesView => _vertices;
    public ReadOnlySpan<Vector3> NormalsView => _normals;
    public ReadOnlySpan<Vector4> TangentsView => _tangents;
    public ReadOnlySpan<Color32> ColorsView => _colors;
    public ReadOnlySpan<BoneWeight> BoneWeightsView => _boneWeights;
    public ReadOnlySpan<Vector2> UVView(int channel) => _uv[channel];
    public ReadOnlySpan<Matrix4x4> BindposesView => _bindposes;

    public Vector2[]? GetUV(int channel) => (Vector2[]?)_uv[channel]?.Clone();

    public void SetUV(int channel, Vector2[]? value) { _uv[channel] = Copy(value); Touch(); }

    public bool HasUV(int channel) => _uv[channel] is { Length: > 0 } a && a.Length == _vertices.Length;

    T[]? Copy<T>(T[]? v)
    {
        if (v == null || v.Length == 0) return null;
        if (v.Length != _vertices.Length) throw new ArgumentException($"Mesh {name}: a stream of {v.Length} entries does not match {_vertices.Length} vertices.");
        return (T[])v.Clone();
    }

    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_submeshes.Count < value) _submeshes.Add(Array.Empty<int>());
            if (_submeshes.Count > value) _submeshes.RemoveRange(value, _submeshes.Count - value);
            Touch();
        }
    }

    /// <summary>The triangle list of one sub-mesh: vertex indices, three per triangle.</summary>
    public int[] GetTriangles(int submesh) => (int[])_submeshes[submesh].Clone();
    public ReadOnlySpan<int> TrianglesView(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("A triangle list needs three indices per triangle.");
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Mesh {name}: triangle index {i} is out of range of {_vertices.Length} vertices.");
        if (submesh >= _submeshes.Count) subMeshCount = submesh + 1;
        _submeshes[submesh] = (int[])triangles.Clone();
        Touch();
    }

    /// <summary>All sub-meshes' triangles in one list; setting it makes one sub-mesh.</summary>
    public int[] triangles
    {
        get => _submeshes.SelectMany(s => s).ToArray();
        set { _submeshes = new List<int[]> { Array.Empty<int>() }; SetTriangles(value, 0); }
    }

    public int TotalIndexCount => _submeshes.Sum(s => s.Length);

    /// <summary>The morph targets, in the order their weights are given.</summary>
    public IReadOnlyList<BlendShape> blendShapes => _blendShapes;
    public int blendShapeCount => _blendShapes.Count;

    /// <summary>Adds a morph target; its offsets must cover every vertex.</summary>
    public void AddBlendShape(BlendShape shape)
    {
        if (shape.deltaVertices.Length != _vertices.Length || (shape.deltaNormals != null && shape.deltaNormals.Length != _vertices.Length))
            throw new ArgumentException($"Mesh {name}: blend shape {shape.name} does not cover the {_vertices.Length} vertices.");
        _blendShapes.Add(shape);
        Touch();
    }

    public void ClearBlendShapes() { _blendShapes.Clear(); Touch(); }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = new Bounds { center = (mn + mx) * 0.5f, extents = (mx - mn) * 0.5f };
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var s in _submeshes)
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                var a = _vertices[s[i]]; var b = _vertices[s[i + 1]]; var c = _vertices[s[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[s[i]] += f; n[s[i + 1]] += f; n[s[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        for (int i = 0; i < 4; i++) _uv[i] = null;
        _normals = null; _tangents = null; _colors = null; _boneWeights = null; _bindposes = null;
        _submeshes = new List<int[]> { Array.Empty<int>() };
        _blendShapes.Clear();
        _bounds = default;
        Touch();
    }

    /// <summary>Positions and normals replaced in place (skinning bakes), keeping the other streams.</summary>
    public void SetPositionsAndNormals(Vector3[] positions, Vector3[]? normals)
    {
        if (positions.Length != _vertices.Length) { _vertices = positions; }
        else _vertices = positions;
        if (normals != null && normals.Length == positions.Length) _normals = normals;
        Touch();
        RecalculateBounds();
    }

    void Touch() => version++;

    internal override void DestroyNow() => IsDestroyed = true;
}
