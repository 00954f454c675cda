namespace Marlow.Engine.Rendering;

/// <summary>How a tiled <see cref="SpriteRenderer"/> fills its area.</summary>
public enum SpriteTileMode
{
    /// <summary>Whole tiles at the sprite's size; the last row and column are cut.</summary>
    Continuous,

    /// <summary>
    /// Whole tiles stretched to fill the area exactly: along each side the tiles stretch until the part of
    /// a tile left over passes <see cref="SpriteRenderer.AdaptiveModeThreshold"/>, then one more tile is added.
    /// </summary>
    Adaptive,
}
