using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The skin of one mesh made of several imported parts: the bones by name in the order first met,
/// their bind poses, and up to four weights per vertex, part after part.
/// </summary>
internal sealed class AssimpSkin
{
    public readonly List<string> bones = new();
    public readonly List<Matrix4x4> bindposes = new();
    public readonly List<BoneWeight> weights = new();
    readonly Dictionary<string, int> boneIndex = new();

    /// <summary>Adds a part's vertices' weights (weights on vertices outside it, and past the fourth, are left out).</summary>
    public void Add(ImportedModel.Mesh p)
    {
        int n = p.vertices.Length;
        var w = new BoneWeight[n];
        var used = new int[n];
        foreach (var b in p.bones)
        {
            int bi = Index(b);
            for (int k = 0; k < b.vertices.Length && k < b.weights.Length; k++)
            {
                int vid = b.vertices[k];
                if ((uint)vid >= (uint)n) continue;
                ref var x = ref w[vid];
                switch (used[vid]++)
                {
                    case 0: x.boneIndex0 = bi; x.weight0 = b.weights[k]; break;
                    case 1: x.boneIndex1 = bi; x.weight1 = b.weights[k]; break;
                    case 2: x.boneIndex2 = bi; x.weight2 = b.weights[k]; break;
                    case 3: x.boneIndex3 = bi; x.weight3 = b.weights[k]; break;
                }
            }
        }
        weights.AddRange(w);
    }

    int Index(ImportedModel.Bone b)
    {
        if (boneIndex.TryGetValue(b.name, out var bi)) return bi;
        bi = bones.Count; bones.Add(b.name); boneIndex[b.name] = bi;
        bindposes.Add(GltfCoordinates.Matrix(b.offset));
        return bi;
    }
}
