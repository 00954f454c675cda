using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Widgets;

/// <summary>The rectangle one data index of a <see cref="LoopScrollView"/> takes in list space (y grows upward).</summary>
public sealed class DynamicRect
{
    public Rect mRect;

    /// <summary>The data index the rectangle stands for.</summary>
    public int Index;

    public DynamicRect(float x, float y, float width, float height, int index)
    {
        mRect = new Rect(x, y, width, height);
        Index = index;
    }

    /// <summary>Whether the two rectangles overlap; edges that only touch do not.</summary>
    public bool Overlaps(DynamicRect otherRect)
    {
        ArgumentNullException.ThrowIfNull(otherRect);
        return mRect.Overlaps(otherRect.mRect);
    }

    public bool Overlaps(Rect otherRect) => mRect.Overlaps(otherRect);

    public override string ToString() => $"{Index}: {mRect}";
}
