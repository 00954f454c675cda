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

    /// <summary>
    /// Each bone's placement in skeleton space (parents' placements applied), now or in the set-up pose:
    /// a point p of the bone's space lands at (X, Y) + rotate(Rotation)(ScaleX p.x, ScaleY p.y).
    /// </summary>
    internal void WorldPlacements(Span<BonePlacement> into, bool setupPose)
    {
        var bones = (Bone[])Bones;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var data = bone.Data;
            var (x, y, rotation, sx, sy) = setupPose
                ? (data.X, data.Y, data.Rotation, data.ScaleX, data.ScaleY)
                : (bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY);
            if (data.ParentIndex < 0)
            {
                into[i] = new BonePlacement(x, y, rotation, sx, sy);
                continue;
            }

            var parent = into[data.ParentIndex];
            var (px, py) = parent.Apply(x, y);
            into[i] = new BonePlacement(px, py, parent.Rotation + rotation, parent.ScaleX * sx, parent.ScaleY * sy);
        }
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

/// <summary>A bone's placement in skeleton space: where its origin is, its turn (degrees) and its scale.</summary>
internal readonly record struct BonePlacement(float X, float Y, float Rotation, float ScaleX, float ScaleY)
{
    /// <summary>A point of the bone's own space in skeleton space.</summary>
    public (float X, float Y) Apply(float x, float y)
    {
        var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180f);
        var lx = x * ScaleX;
        var ly = y * ScaleY;
        return (X + lx * cos - ly * sin, Y + lx * sin + ly * cos);
    }

    /// <summary>A point of skeleton space in the bone's own space (the inverse of <see cref="Apply"/>).</summary>
    public (float X, float Y) Unapply(float x, float y)
    {
        var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180f);
        var dx = x - X;
        var dy = y - Y;
        var lx = dx * cos + dy * sin;
        var ly = -dx * sin + dy * cos;
        return (ScaleX != 0f ? lx / ScaleX : 0f, ScaleY != 0f ? ly / ScaleY : 0f);
    }
}
