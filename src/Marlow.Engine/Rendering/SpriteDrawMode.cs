namespace Marlow.Engine.Rendering;

/// <summary>How a <see cref="SpriteRenderer"/> fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,

    /// <summary>Nine slices stretched to <see cref="SpriteRenderer.Size"/>: the border keeps its size, the edges stretch one way, the middle both.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size over <see cref="SpriteRenderer.Size"/> from the area's bottom-left corner; the last row and column are cut.</summary>
    Tiled,
}
