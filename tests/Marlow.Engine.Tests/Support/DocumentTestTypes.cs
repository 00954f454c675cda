using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Tests.Serialization;

public enum Mode
{
    Idle,
    Running,
    Done,
}

[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

[Serializable]
public struct Range
{
    public float Min;
    public float Max;
}

[Serializable]
public sealed class Entry
{
    public string Key = "";
    public int Count;
    public Transform? Anchor;
}

public sealed class SpriteLike : Asset
{
}

/// <summary>A component with a field of every stored kind.</summary>
public sealed class Everything : Behaviour
{
    public bool Flag;
    public byte Small;
    public short Short;
    public int Number;
    public long Big;
    public ulong Huge;
    public float Single;
    public double Double;
    public string? Text;
    public char Letter;
    public Mode Mode;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Rotation = Quaternion.Identity;
    public Color Tint;
    public Color32 Tint32;
    public Rect Area;
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Everything? Peer;
    public SpriteLike? Sprite;
    public List<int> Numbers = [];
    public string[] Names = [];
    public List<Entry> Entries = [];
    public List<SceneObject?> Targets = [];
    public Range Range;
    public Entry? Single2;

    [Serialized("hidden")]
    private int _hidden;

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }
}

public sealed class FailingConstructor : Behaviour
{
    public FailingConstructor() => throw new InvalidOperationException("cannot be built");
}
