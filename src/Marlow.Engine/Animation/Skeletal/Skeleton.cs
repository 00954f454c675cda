namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A live skeleton: the bones of its data in their current pose.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var boneData = data.Bones[i];
            bones[i] = new Bone(boneData, boneData.ParentIndex >= 0 ? bones[boneData.ParentIndex] : null);
        }

        Bones = bones;
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>The bone of that exact name, or null.</summary>
    public Bone? FindBone(string? name)
    {
        foreach (var bone in Bones)
        {
            if (bone.Name == name)
            {
                return bone;
            }
        }

        return null;
    }

    /// <summary>Puts every bone back to its authored placement.</summary>
    public void SetToSetupPose()
    {
        foreach (var bone in Bones)
        {
            bone.SetToSetupPose();
        }
    }
}
