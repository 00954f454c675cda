namespace Marlow.Engine.Rendering;

/// <summary>
/// Up to four bones a mesh vertex follows and how much of it each moves (the weights of the bones used add
/// up to 1; a weight of 0 leaves its bone out). Bone indices count in the mesh's <see cref="Mesh.BoneNames"/>.
/// </summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    /// <summary>All of the vertex on one bone.</summary>
    public static BoneWeight One(int boneIndex) => new() { BoneIndex0 = boneIndex, Weight0 = 1f };

    /// <summary>The vertex shared by two bones.</summary>
    public static BoneWeight Two(int boneA, float weightA, int boneB, float weightB) =>
        new() { BoneIndex0 = boneA, Weight0 = weightA, BoneIndex1 = boneB, Weight1 = weightB };

    internal readonly int Index(int slot) => slot switch { 0 => BoneIndex0, 1 => BoneIndex1, 2 => BoneIndex2, _ => BoneIndex3 };

    internal readonly float Weight(int slot) => slot switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };

    public readonly bool Equals(BoneWeight other) =>
        BoneIndex0 == other.BoneIndex0 && BoneIndex1 == other.BoneIndex1 && BoneIndex2 == other.BoneIndex2 && BoneIndex3 == other.BoneIndex3
        && Weight0.Equals(other.Weight0) && Weight1.Equals(other.Weight1) && Weight2.Equals(other.Weight2) && Weight3.Equals(other.Weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
