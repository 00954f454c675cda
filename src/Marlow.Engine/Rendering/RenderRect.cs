namespace Marlow.Engine.Rendering;

/// <summary>An axis-aligned rectangle in screen pixels: origin top-left, y growing downwards.</summary>
public readonly record struct RenderRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public RenderRect Intersect(RenderRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Bottom, other.Bottom);
        return new RenderRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;
}

/// <summary>A rectangle of whole pixels (a scissor box); origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// The pixels a float rectangle covers, edges rounded to the nearest pixel boundary, so a rectangle
    /// clips the same pixels in every back end.
    /// </summary>
    public static PixelRect FromRect(RenderRect r)
    {
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        var x1 = (int)MathF.Round(r.Right);
        var y1 = (int)MathF.Round(r.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Bottom, other.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
