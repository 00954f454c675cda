namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A bone of a live skeleton: its local placement, which scripts may change and the set-up pose restores.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public string Name => Data.Name;

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>The bone's origin in skeleton space (its parents' placements applied).</summary>
    public (float X, float Y) WorldPosition
    {
        get
        {
            if (Parent == null)
            {
                return (X, Y);
            }

            var (px, py) = Parent.WorldPosition;
            var (rotation, scaleX, scaleY) = Parent.WorldTransform();
            var radians = rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(radians);
            var lx = X * scaleX;
            var ly = Y * scaleY;
            return (px + lx * cos - ly * sin, py + lx * sin + ly * cos);
        }
    }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    private (float Rotation, float ScaleX, float ScaleY) WorldTransform()
    {
        if (Parent == null)
        {
            return (Rotation, ScaleX, ScaleY);
        }

        var (rotation, scaleX, scaleY) = Parent.WorldTransform();
        return (rotation + Rotation, scaleX * ScaleX, scaleY * ScaleY);
    }
}
