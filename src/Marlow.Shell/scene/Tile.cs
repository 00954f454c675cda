using Marlow.Engine.Mathematics;

namespace Marlow.Shell.TileScene;

/// <summary>
/// One placed piece of a map as the scripts store it: an image tile (<see cref="SceneTileParam"/>) or a
/// boundary piece (<see cref="SceneBoundParam"/>).
/// </summary>
public sealed class Tile
{
    /// <summary>World position.</summary>
    public Vector3 pos { get; set; }

    /// <summary>Image file name inside the map's image folder.</summary>
    public string? imageName { get; set; }

    /// <summary>A <see cref="SceneParamType"/> value.</summary>
    public int type { get; set; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 size { get; set; }

    /// <summary>Rotation as Euler angles in degrees.</summary>
    public Vector3 rot { get; set; }

    /// <summary>Direction code of a boundary piece (its meaning belongs to the scripts).</summary>
    public int boundDir { get; set; }

    /// <summary>Local scale; (0, 0, 0) means not set and is shown as (1, 1, 1).</summary>
    public Vector3 scale { get; set; }
}

/// <summary>One square cell of a map's grid.</summary>
public sealed class Cell
{
    public Vector3 pos { get; set; }

    public Vector2 size { get; set; }
}

/// <summary>The grid of a map: how many cells, their edge, how many per row, and the centre of cell 0.</summary>
public sealed class CellParam
{
    public int cellNum { get; set; }

    public double cellWidth { get; set; }

    public int colNum { get; set; }

    public Vector3 startPos { get; set; }
}
