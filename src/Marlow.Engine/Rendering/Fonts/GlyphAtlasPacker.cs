namespace Marlow.Engine.Rendering.Fonts;

/// <summary>
/// Places rectangles on shelves (rows as tall as their tallest entry), left to right, top to bottom.
/// When nothing fits, the caller grows the area and tries again; placed rectangles never move.
/// </summary>
internal sealed class GlyphAtlasPacker(int width, int height, int padding = 1)
{
    private readonly List<Shelf> _shelves = [];

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    /// <summary>Finds room for a width × height block (padding added around it); false when the area is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var w = width + padding;
        var h = height + padding;
        foreach (var shelf in _shelves)
        {
            if (h <= shelf.Height && shelf.X + w <= Width)
            {
                x = shelf.X;
                y = shelf.Y;
                shelf.X += w;
                return true;
            }
        }

        var top = _shelves.Count == 0 ? padding : _shelves[^1].Y + _shelves[^1].Height;
        if (top + h <= Height && padding + w <= Width)
        {
            var shelf = new Shelf { Y = top, Height = h, X = padding + w };
            _shelves.Add(shelf);
            x = padding;
            y = top;
            return true;
        }

        x = y = 0;
        return false;
    }

    /// <summary>Forgets every placement (the atlas was cleared).</summary>
    public void Reset() => _shelves.Clear();

    public void Grow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    private sealed class Shelf
    {
        public int X;
        public int Y;
        public int Height;
    }
}
