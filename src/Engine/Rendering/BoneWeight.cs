/*
 * Holds one vertex's skinning influences as plain mutable fields, compared exactly and slot by
 * slot, so the same bones listed in another order count as different.
 */
namespace Stampwell.Engine.Rendering;

/// <summary>Four bone indices and four weights of one vertex.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public bool Equals(BoneWeight o) => boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3
        && weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;
    public override bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    /// <summary>
    /// Four of the eight fields are enough: equal values still hash alike, and Equals separates the
    /// rest.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}
