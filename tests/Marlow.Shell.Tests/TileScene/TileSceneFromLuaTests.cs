/*
 * Drives the scene root, tile, boundary and marker components from Lua and compares what they
 * report back, without looking at a drawn frame. The constructor adds one 50 × 50 image, sand.png
 * in scene 12, and starts the script host that the tests call through _lua. A test's script
 * creates its objects, calls them and returns several values, which arrive in the order of the
 * return statement. Number brings numeric types together before values are compared.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Lua.Runtime;

namespace Marlow.Shell.Tests.TileScene;

/// <summary>The tile pieces' operations as scripts reach them through the export list.</summary>
[Collection(RunAlone.Name)]
public sealed class TileSceneFromLuaTests : IDisposable
{
    private readonly LuaHostWorld _world = new();
    private readonly MapImages _maps = new();
    private readonly LuaEnvironment _lua;

    public TileSceneFromLuaTests()
    {
        _maps.Add("12", "sand.png", 50, 50, new Color32(200, 180, 90, 255));
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        _lua = _world.Lua(_world.StartHost());
    }

    public void Dispose()
    {
        _maps.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_grid_and_its_parameters()
    {
        // Five cells in two columns fill row by row, with rows going down: the fifth, index 4, is
        // column 4 % 2 = 0 of row 4 / 2 = 2, hence 0,-2. The second parameter set differs from the
        // first in every field, so a value left over from the first would show.
        var result = _lua.DoString("""
            local root = Host.SceneObject('map'):AddComponent(Host.SceneRoot)
            local p = Host.CellParam()
            p.cellNum, p.cellWidth, p.colNum, p.startPos = 5, 1, 2, Host.Vector3(0, 0, 0)
            root:SetCellParam(p)
            local out = {}
            for i, cell in ipairs(root:GetCellList()) do
              out[#out + 1] = string.format('%g,%g,%g', cell.pos.x, cell.pos.y, cell.pos.z)
            end
            local q = Host.CellParam()
            q.cellNum, q.cellWidth, q.colNum, q.startPos = 9, 0.75, 3, Host.Vector3(-2, 1.5, 4)
            root:SetCellParam(q)
            local back = root:GetCellParam()
            return table.concat(out, ' '), back.cellNum, back.cellWidth, back.colNum, back.startPos.x, back.startPos.y, back.startPos.z
            """);

        Assert.Equal(["0,0,1 1,0,1 0,-1,1 1,-1,1 0,-2,1", 9L, 0.75, 3L, -2.0, 1.5, 4.0], result.Select(Number));
    }

    [Fact]
    public void Tiles_their_scale_and_sorting_by_type()
    {
        // The script gives the tile no scale, yet the piece reports (1, 1, 1). The renderer is
        // fetched once and read after each type change: its order is -1 after type 2 and again
        // after type 5.
        var result = _lua.DoString("""
            local tile = Host.Tile()
            tile.pos, tile.imageName = Host.Vector3(1, 2, 0), 'sand.png'
            local piece = Host.SceneObject('tile'):AddComponent(Host.SceneTileParam)
            piece:SetData(tile, 12)
            local shown = piece:GetTileData().scale
            local renderer = piece.imageRenderer
            piece:ChangeFromInspector(2, 1, 1, shown)
            local boundary = renderer.SortingOrder
            piece:ChangeFromInspector(5, 1, 1, shown)
            return shown.x, shown.y, shown.z, boundary, renderer.SortingOrder, piece.imgName
            """);

        Assert.Equal([1.0, 1.0, 1.0, -1L, -1L, "sand.png"], result.Select(Number));
    }

    [Fact]
    public void A_missing_image_is_an_error_the_script_can_catch()
    {
        // pcall takes a function and its arguments apart, so the piece is passed explicitly as the
        // self that a colon call would add.
        var result = _lua.DoString("""
            local tile = Host.Tile()
            tile.imageName = 'lava.png'
            local piece = Host.SceneObject('tile'):AddComponent(Host.SceneTileParam)
            local ok, message = pcall(piece.SetData, piece, tile, 12)
            return ok, tostring(message)
            """);

        Assert.Equal(false, result[0]);
        // The path in the message is built from the scene number and the image name.
        Assert.Contains("map/12/lava.png", (string)result[1]!);
        // Contains compares whole items of a list here, so the dashes must be a log line of their
        // own.
        Assert.Contains("------------------", _world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void Boundary_pieces_and_marker_areas()
    {
        // '边界' is read with brackets because a Lua name after a dot is limited to ASCII letters,
        // digits and underscores.
        var result = _lua.DoString("""
            local tile = Host.Tile()
            tile.pos, tile.size, tile.rot, tile.boundDir = Host.Vector3(3, 1, 0), Host.Vector2(2, 0.5), Host.Vector3(0, 0, -90), 4
            local bound = Host.SceneObject('wall'):AddComponent(Host.SceneBoundParam)
            bound:SetData(tile, 12)
            local data = bound:GetBoundData()
            local marker = Host.SceneObject('spawn'):AddComponent(Host.SceneParamBase)
            marker:ChangeRect(6, 2)
            local box = marker.SceneObject:GetComponent(Host.BoxCollider2D)
            return data.rot.z, data.size.x, data.boundDir, bound.type, box.Offset.x, box.Offset.y, Host.SceneParamType['边界'], Host.SceneBornType.Kill
            """);

        // The angle -90 comes back as 270, the same turn counted from 0 to 360. The offset (3, 1)
        // is half of the (6, 2) given to ChangeRect, so a box of that size has its lower left
        // corner at the marker's position.
        Assert.Equal([270.0, 2.0, 4L, 2L, 3.0, 1.0, 2L, 2L], result.Select(Number));
    }

    /// <summary>
    /// Reals become doubles of four decimals and ints become longs, to match the types of the
    /// expected literals; strings, booleans and longs pass through unchanged.
    /// </summary>
    private static object? Number(object? value) => value switch
    {
        float f => Math.Round(f, 4),
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => value,
    };
}
