namespace Marlow.Engine.Rendering;

/// <summary>How a <see cref="LineRenderer"/> lays its texture along the line.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length.</summary>
    Stretch,

    /// <summary>Repeated every world unit of length per unit of width multiplier (the texture should repeat).</summary>
    Tile,
}
