using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;

namespace Marlow.Shell.TileScene;

/// <summary>
/// The root of a map: its size in pixels and its grid of square cells, filled in rows of
/// <see cref="colNum"/> from left to right, rows going down from <see cref="startPos"/> (the centre of
/// cell 0). While guides are on (<see cref="Gizmos.Enabled"/>) it draws the scene's box in green and every
/// cell in yellow, as the map editor shows them.
/// </summary>
public class SceneRoot : Behaviour, IGizmoDrawer
{
    /// <summary>Scene size in pixels.</summary>
    public float width;

    public float height;

    /// <summary>Number of cells.</summary>
    public int cellNum;

    /// <summary>Cell edge in world units.</summary>
    public float cellWidth;

    /// <summary>Cells per row (at least 1).</summary>
    public int colNum;

    /// <summary>Centre of cell 0.</summary>
    public Vector3 startPos;

    // The map editor's margins; the shell does not read them.
    public double offsetLeft;

    public double offsetRight;

    public double offsetTop;

    public double offsetBottom;

    public void SetCellParam(CellParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        cellNum = param.cellNum;
        cellWidth = (float)param.cellWidth;
        colNum = param.colNum;
        startPos = new Vector3(param.startPos.X, param.startPos.Y, param.startPos.Z);
    }

    public CellParam GetCellParam() => new()
    {
        cellNum = cellNum,
        cellWidth = cellWidth,
        colNum = colNum,
        startPos = startPos,
    };

    /// <summary>Every cell of the grid, cell i at column i mod <see cref="colNum"/> and row i div <see cref="colNum"/>, all at z 1.</summary>
    public List<Cell> GetCellList()
    {
        var cells = new List<Cell>(Math.Max(cellNum, 0));
        if (!HasColumns())
        {
            return cells;
        }

        for (var i = 0; i < cellNum; i++)
        {
            var p = CellCentre(i);
            cells.Add(new Cell { pos = new Vector3(p.X, p.Y, 1f), size = new Vector2(cellWidth, cellWidth) });
        }

        return cells;
    }

    /// <summary>The scene's box, green, centred at (0, 0, 10), one hundredth of the size in pixels (100 pixels per unit).</summary>
    public void DrawSceneSize(float width, float height)
    {
        Gizmos.Color = Color.Green;
        Gizmos.DrawWireCube(new Vector3(0f, 0f, 10f), new Vector3(width / 100f, height / 100f, 1f));
    }

    /// <summary>One yellow square per cell, at the cell's place in the grid and at the z of <see cref="startPos"/>.</summary>
    public void DrawCell()
    {
        if (!HasColumns())
        {
            return;
        }

        Gizmos.Color = Color.Yellow;
        var size = new Vector3(cellWidth, cellWidth, 1f);
        for (var i = 0; i < cellNum; i++)
        {
            Gizmos.DrawWireCube(CellCentre(i), size);
        }
    }

    void IGizmoDrawer.OnDrawGizmos()
    {
        if (width > 0f && height > 0f)
        {
            DrawSceneSize(width, height);
            DrawCell();
        }
    }

    protected override void OnEnable() => Gizmos.AddDrawer(this);

    protected override void OnDisable() => Gizmos.RemoveDrawer(this);

    private Vector3 CellCentre(int i) => new(
        startPos.X + MathF.Abs(cellWidth * (i % colNum)),
        startPos.Y - cellWidth * (i / colNum),
        startPos.Z);

    private bool HasColumns()
    {
        if (colNum >= 1)
        {
            return true;
        }

        if (cellNum > 0)
        {
            Log.Warning($"SceneRoot \"{Name}\": colNum is {colNum}, but a grid needs at least one cell per row; no cells");
        }

        return false;
    }
}
