/*
 * Deforms a mesh on the CPU in two stages: weighted morph target offsets are added first, then
 * each vertex is moved by a blend of bone matrices. Skin runs both stages and returns fresh arrays
 * in the renderer's local space, leaving the shared mesh untouched. BakeMesh copies that result
 * into another mesh along with the source's remaining streams, while bounds carries it into world
 * space to measure it. Nothing is cached here, so each call follows the bones as they stand at
 * that moment.
 */
using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by its morph targets and bones. Both run on the CPU, so any number of
/// joints works; <see cref="BakeMesh"/> writes the current pose into a mesh.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>
    /// Indexed by morph target and grown on demand, so it may be shorter or longer than the mesh's
    /// list of shapes. It is kept when sharedMesh is replaced.
    /// </summary>
    float[] weights = Array.Empty<float>();

    public Mesh? sharedMesh { get; set; }
    public Transform[] bones { get; set; } = Array.Empty<Transform>();
    public Transform? rootBone { get; set; }

    /// <summary>Grows whenever a morph target weight changes (the drawing caches its skinned vertices by it).</summary>
    public int weightsVersion { get; private set; }

    /// <summary>The weight of morph target <paramref name="index"/> of the mesh (0 when never set).</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    /// <summary>
    /// The weight is a plain multiplier: 0.5 adds half of a shape's offsets. Setting index 5 first
    /// makes six entries, the other five zero. weightsVersion counts only these changes, not bone
    /// movement.
    /// </summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= weights.Length) Array.Resize(ref weights, index + 1);
        if (weights[index] == weight) return;
        weights[index] = weight;
        weightsVersion++;
    }

    /// <summary>Positions and normals of the current pose in this renderer's local space.</summary>
    public (Vector3[] positions, Vector3[]? normals) Skin()
    {
        var m = sharedMesh ?? throw new InvalidOperationException($"Skinned renderer {name} has no mesh.");
        var (src, nrm) = Morphed(m);
        var bw = m.BoneWeightsView;
        var bind = m.BindposesView;
        var pos = new Vector3[src.Length];
        var nout = nrm.Length == src.Length ? new Vector3[src.Length] : null;
        // Without one weight entry per vertex, or without bind poses or bones, the morphed shape
        // is the final pose.
        if (bw.Length != src.Length || bind.Length == 0 || bones.Length == 0)
        {
            src.CopyTo(pos);
            if (nout != null) nrm.CopyTo(nout);
            return (pos, nout);
        }
        var toLocal = transform.worldToLocalMatrix;
        var skin = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            var world = bone != null && !bone.IsDestroyed ? bone.localToWorldMatrix : Matrix4x4.Identity;
            // Vectors multiply from the left, so this reads mesh space to bone space, to world, to
            // renderer space. With pure x shifts of -2 (bind), +5 (bone) and -1 (toLocal), a
            // vertex at 2 goes to 0, 5, then 4.
            skin[b] = (b < bind.Length ? bind[b] : Matrix4x4.Identity) * world * toLocal;
        }
        for (int i = 0; i < src.Length; i++)
        {
            var w = bw[i];
            var mtx = Accumulate(skin, w);
            pos[i] = Vector3.Transform(src[i], mtx);
            if (nout != null)
            {
                var n = Vector3.TransformNormal(nrm[i], mtx);
                // Normalizing a zero-length vector would give NaN, so the unskinned normal stands
                // in.
                nout[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : nrm[i];
            }
        }
        return (pos, nout);
    }

    /// <summary>Copies of the mesh's positions and normals with the weighted morph targets added.</summary>
    (Vector3[] positions, Vector3[] normals) Morphed(Mesh m)
    {
        var src = m.VerticesView.ToArray();
        var nrm = m.NormalsView.ToArray();
        var shapes = m.blendShapes;
        for (int s = 0; s < shapes.Count && s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0f) continue;
            var shape = shapes[s];
            var dv = shape.deltaVertices;
            for (int i = 0; i < src.Length; i++) src[i] += dv[i] * w;
            if (shape.deltaNormals is { } dn && nrm.Length == src.Length)
                for (int i = 0; i < nrm.Length; i++) nrm[i] += dn[i] * w;
        }
        return (src, nrm);
    }

    /// <summary>
    /// Dividing by the total keeps the blend affine when weights don't sum to 1: 2, 1, 1, 0 become
    /// 0.5, 0.25, 0.25, 0. A vertex without weight stays where morphing left it.
    /// </summary>
    static Matrix4x4 Accumulate(Matrix4x4[] skin, BoneWeight w)
    {
        float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        if (total <= 0) return Matrix4x4.Identity;
        var m = Pick(skin, w.boneIndex0) * (w.weight0 / total);
        if (w.weight1 > 0) m += Pick(skin, w.boneIndex1) * (w.weight1 / total);
        if (w.weight2 > 0) m += Pick(skin, w.boneIndex2) * (w.weight2 / total);
        if (w.weight3 > 0) m += Pick(skin, w.boneIndex3) * (w.weight3 / total);
        return m;
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison rejects both
    /// ends.
    /// </summary>
    static Matrix4x4 Pick(Matrix4x4[] skin, int i) => (uint)i < (uint)skin.Length ? skin[i] : Matrix4x4.Identity;

    /// <summary>Writes the current pose into <paramref name="target"/> (positions, normals, the other streams, triangles).</summary>
    public void BakeMesh(Mesh target)
    {
        var m = sharedMesh ?? throw new InvalidOperationException($"Skinned renderer {name} has no mesh.");
        var (p, n) = Skin();
        // The target must not be sharedMesh, whose UVs, colours and triangles are still read after
        // this.
        target.Clear();
        target.vertices = p;
        if (n != null) target.normals = n;
        for (int c = 0; c < 4; c++) if (m.HasUV(c)) target.SetUV(c, m.GetUV(c));
        target.colors32 = m.colors32;
        target.subMeshCount = m.subMeshCount;
        for (int s = 0; s < m.subMeshCount; s++) target.SetTriangles(m.GetTriangles(s), s);
        target.RecalculateBounds();
    }

    /// <summary>
    /// Skins the whole mesh on every read, so keep the result rather than asking repeatedly.
    /// </summary>
    public override Bounds bounds
    {
        get
        {
            if (sharedMesh == null) return new Bounds(transform.position, default);
            var (p, _) = Skin();
            if (p.Length == 0) return new Bounds(transform.position, default);
            var w = transform.localToWorldMatrix;
            // Starting from a real vertex keeps the world origin out of the box.
            Vector3 mn = Vector3.Transform(p[0], w), mx = mn;
            foreach (var v in p) { var q = Vector3.Transform(v, w); mn = Vector3.Min(mn, q); mx = Vector3.Max(mx, q); }
            var b = new Bounds(); b.SetMinMax(mn, mx); return b;
        }
    }
}
