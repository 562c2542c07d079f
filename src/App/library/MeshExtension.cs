using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>Cutting one sub-mesh out of a mesh as a mesh of its own.</summary>
public static class MeshExtension
{
    /// <summary>
    /// A new mesh holding exactly the vertices that sub-mesh <paramref name="aSubMeshIndex"/> uses,
    /// numbered in the order of their first use, with its triangles in their order and winding;
    /// none for an index out of range.
    /// </summary>
    public static Mesh? GetSubmesh(this Mesh aMesh, int aSubMeshIndex)
    {
        if (aSubMeshIndex < 0 || aSubMeshIndex >= aMesh.subMeshCount) return null;
        var indices = aMesh.GetTriangles(aSubMeshIndex);
        var src = new Vertices(aMesh);
        var dst = new Vertices();
        var map = new Dictionary<int, int>();
        var newIndices = new int[indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            int o = indices[k];
            if (!map.TryGetValue(o, out int n))
            {
                n = dst.Add(src, o);
                map[o] = n;
            }
            newIndices[k] = n;
        }
        var m = new Mesh();
        dst.AssignTo(m);
        m.triangles = newIndices;
        return m;
    }

    /// <summary>The per-vertex streams of a mesh as growable lists; a stream the mesh lacks is none.</summary>
    public class Vertices
    {
        public List<Vector3>? verts;
        public List<Vector2>? uv1;
        public List<Vector2>? uv2;
        public List<Vector2>? uv3;
        public List<Vector2>? uv4;
        public List<Vector3>? normals;
        public List<Vector4>? tangents;
        public List<Color32>? colors;
        public List<BoneWeight>? boneWeights;

        /// <summary>Empty: no positions yet, and every other stream none.</summary>
        public Vertices() { verts = new List<Vector3>(); }

        /// <summary>Every stream of <paramref name="aMesh"/> copied; absent or empty streams are none.</summary>
        public Vertices(Mesh aMesh)
        {
            verts = CreateList(aMesh.vertices);
            uv1 = CreateList(aMesh.uv);
            uv2 = CreateList(aMesh.uv2);
            uv3 = CreateList(aMesh.uv3);
            uv4 = CreateList(aMesh.uv4);
            normals = CreateList(aMesh.normals);
            tangents = CreateList(aMesh.tangents);
            colors = CreateList(aMesh.colors32);
            boneWeights = CreateList(aMesh.boneWeights);
        }

        /// <summary>Appends vertex <paramref name="aIndex"/> of every stream <paramref name="aOther"/> has; returns its new index.</summary>
        public int Add(Vertices aOther, int aIndex)
        {
            int n = verts?.Count ?? 0;
            Copy(ref verts, aOther.verts, aIndex);
            Copy(ref uv1, aOther.uv1, aIndex);
            Copy(ref uv2, aOther.uv2, aIndex);
            Copy(ref uv3, aOther.uv3, aIndex);
            Copy(ref uv4, aOther.uv4, aIndex);
            Copy(ref normals, aOther.normals, aIndex);
            Copy(ref tangents, aOther.tangents, aIndex);
            Copy(ref colors, aOther.colors, aIndex);
            Copy(ref boneWeights, aOther.boneWeights, aIndex);
            return n;
        }

        /// <summary>Writes the streams into a mesh. Bind poses and blend shapes are not part of it.</summary>
        public void AssignTo(Mesh aTarget)
        {
            aTarget.vertices = verts?.ToArray() ?? Array.Empty<Vector3>();
            if (uv1 != null) aTarget.SetUV(0, uv1.ToArray());
            if (uv2 != null) aTarget.SetUV(1, uv2.ToArray());
            if (uv3 != null) aTarget.SetUV(2, uv3.ToArray());
            if (uv4 != null) aTarget.SetUV(3, uv4.ToArray());
            if (normals != null) aTarget.normals = normals.ToArray();
            if (tangents != null) aTarget.tangents = tangents.ToArray();
            if (colors != null) aTarget.colors32 = colors.ToArray();
            if (boneWeights != null) aTarget.boneWeights = boneWeights.ToArray();
        }

        /// <summary>A new list of the array's entries, or none when the array is none or empty.</summary>
        public static List<T>? CreateList<T>(T[]? aSource)
            => aSource == null || aSource.Length == 0 ? null : new List<T>(aSource);

        /// <summary>Appends <paramref name="aSource"/>[<paramref name="aIndex"/>] to <paramref name="aDest"/> (made when none); nothing when the source is none.</summary>
        public static void Copy<T>(ref List<T>? aDest, List<T>? aSource, int aIndex)
        {
            if (aSource == null) return;
            aDest ??= new List<T>();
            aDest.Add(aSource[aIndex]);
        }
    }
}
