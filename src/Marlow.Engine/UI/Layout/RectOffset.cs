using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI.Layout;

/// <summary>Space kept free inside each edge of a rectangle.</summary>
[Serializable]
public sealed class RectOffset
{
    [Serialized("left")]
    public int Left;

    [Serialized("right")]
    public int Right;

    [Serialized("top")]
    public int Top;

    [Serialized("bottom")]
    public int Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
