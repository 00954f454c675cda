namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A bone of a skeleton as authored: its name, its parent's index (-1 for the root) and its set-up placement.</summary>
public sealed class BoneData
{
    public BoneData(string name, int parentIndex = -1, float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        ParentIndex = parentIndex;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public string Name { get; }

    public int ParentIndex { get; }

    public float X { get; }

    public float Y { get; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }
}
