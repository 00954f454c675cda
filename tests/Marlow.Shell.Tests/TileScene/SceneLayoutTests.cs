using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Engine.Scenes;
using Marlow.Engine.UI;
using Marlow.Shell.TileScene;

namespace Marlow.Shell.Tests.TileScene;

/// <summary>The map's grid, tiles, boundary pieces and marker areas against live scene objects.</summary>
[Collection(RunAlone.Name)]
public sealed class SceneLayoutTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly MapImages _maps = new();

    public void Dispose()
    {
        _maps.Dispose();
        _world.Dispose();
    }

    public static TheoryData<int, int, float, Vector3, Vector3[]> Grids => new()
    {
        { 5, 2, 1f, Vector3.Zero, [new(0, 0, 1), new(1, 0, 1), new(0, -1, 1), new(1, -1, 1), new(0, -2, 1)] },
        { 4, 3, 0.5f, new Vector3(-1, 4, 7), [new(-1, 4, 1), new(-0.5f, 4, 1), new(0, 4, 1), new(-1, 3.5f, 1)] },
        { 0, 2, 1f, Vector3.Zero, [] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Cells_fill_rows_left_to_right_going_down_from_the_start_all_at_z_1(int cellNum, int colNum, float cellWidth, Vector3 start, Vector3[] expected)
    {
        var root = new SceneObject("map").AddComponent<SceneRoot>();
        root.SetCellParam(new CellParam { cellNum = cellNum, colNum = colNum, cellWidth = cellWidth, startPos = start });

        var cells = root.GetCellList();

        Assert.Equal(expected, cells.Select(c => c.pos));
        Assert.All(cells, c => Assert.Equal(new Vector2(cellWidth, cellWidth), c.size));
    }

    [Fact]
    public void A_grid_without_columns_has_no_cells_and_says_why()
    {
        var root = new SceneObject("map").AddComponent<SceneRoot>();
        root.SetCellParam(new CellParam { cellNum = 3, colNum = 0, cellWidth = 1 });

        Assert.Empty(root.GetCellList());
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.Contains("colNum is 0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cell_parameters_come_back_as_they_were_set()
    {
        var root = new SceneObject("map").AddComponent<SceneRoot>();
        var given = new CellParam { cellNum = 12, cellWidth = 1.25, colNum = 4, startPos = new Vector3(-3.5f, 2, 0.5f) };

        root.SetCellParam(given);
        var back = root.GetCellParam();

        Assert.NotSame(given, back);
        Assert.Equal((given.cellNum, given.cellWidth, given.colNum, given.startPos), (back.cellNum, back.cellWidth, back.colNum, back.startPos));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]   // not set: shown at its own size
    [InlineData(2f, 0.5f, 1f, 2f, 0.5f, 1f)]
    public void A_tile_shows_its_image_at_its_place_and_scale(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        _maps.Add("7", "grass.png", 200, 100, new Color32(40, 200, 60, 255));
        var tile = new SceneObject("tile").AddComponent<SceneTileParam>();

        tile.SetData(new Tile { pos = new Vector3(3, -2, 0), imageName = "grass.png", scale = new Vector3(sx, sy, sz) }, "7");

        var expected = new Vector3(ex, ey, ez);
        Assert.Equal(expected, tile.Transform.LocalScale);
        Assert.Equal(new Vector3(3, -2, 0), tile.Transform.Position);
        var sprite = tile.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(("grass.png", new Vector2(0.5f, 0.5f), 100f), (sprite.Name, sprite.Pivot, sprite.PixelsPerUnit));
        Assert.Equal(new Rect(0, 0, 200, 100), sprite.Rect);
        var back = tile.GetTileData();
        Assert.Equal((expected, new Vector3(3, -2, 0), "grass.png"), (back.scale, back.pos, back.imageName));
    }

    [Fact]
    public void A_missing_tile_image_is_logged_and_fails_for_the_caller()
    {
        var tile = new SceneObject("tile").AddComponent<SceneTileParam>();

        var error = Assert.Throws<FileNotFoundException>(() => tile.SetData(new Tile { imageName = "nothing.png" }, "7"));

        Assert.Contains("map/7/nothing.png", error.Message);
        Assert.Contains("------------------", _world.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(3, -2)]
    [InlineData(5, 7)]   // no such type: the order stays
    public void The_inspectors_type_sets_the_sorting_order(int type, int order)
    {
        _maps.Add("7", "rock.png", 10, 10, new Color32(90, 90, 90, 255));
        var tile = new SceneObject("tile").AddComponent<SceneTileParam>();
        tile.SetData(new Tile { pos = new Vector3(1, 1, 0), imageName = "rock.png", scale = new Vector3(2, 2, 1) }, "7");
        var renderer = tile.SceneObject.GetComponent<SpriteRenderer>()!;
        renderer.SortingOrder = 7;
        tile.Transform.Position = new Vector3(4, 5, 0);

        tile.ChangeFromInspector((SceneParamType)type, 3, 4, new Vector3(9, 9, 9));

        Assert.Equal(order, renderer.SortingOrder);
        var data = tile.GetTileData();
        Assert.Equal((type, new Vector2(3, 4), new Vector3(4, 5, 0), new Vector3(2, 2, 1), "rock.png", Vector3.Zero, 0),
            (data.type, data.size, data.pos, data.scale, data.imageName, data.rot, data.boundDir));
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(30f, 30f)]
    public void A_boundary_piece_reports_its_rotation_in_degrees_from_0_to_360(float given, float reported)
    {
        var piece = new SceneObject("bound").AddComponent<SceneBoundParam>();
        piece.Transform.EulerAngles = new Vector3(0, 0, 10);

        piece.SetData(new Tile { pos = new Vector3(2, 3, 0), size = new Vector2(4, 0.5f), rot = new Vector3(0, 0, given), boundDir = 3 }, "ignored");

        var data = piece.GetBoundData();
        Assert.Equal(reported, data.rot.Z, 3);
        Assert.Equal((new Vector2(4, 0.5f), new Vector3(2, 3, 0), 3, 0, null, Vector3.Zero), (data.size, data.pos, data.boundDir, data.type, data.imageName, data.scale));
        Assert.Equal(new Vector2(4, 0.5f), piece.SceneObject.GetComponent<BoxCollider2D>()!.Size);
        Assert.Same(piece.SceneObject.GetComponent<BoxCollider2D>(), piece.GetCollider());

        // The size was set before the rotation: it recorded the rotation the piece had then.
        Assert.Equal(10f, piece.angle.Z, 3);
    }

    [Fact]
    public void A_marker_area_covers_its_rectangle_from_the_bottom_left_corner()
    {
        var obj = new SceneObject("marker");
        var rect = obj.AddComponent<RectTransform>();
        var marker = obj.AddComponent<SceneParamBase>();
        marker.width = 1;
        marker.height = 1;

        marker.ChangeRect(6, 2);

        var collider = obj.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(6, 2), new Vector2(6, 2), new Vector2(3, 1)), (rect.SizeDelta, collider.Size, collider.Offset));
        Assert.Equal((1f, 1f), (marker.width, marker.height));
    }

    [Fact]
    public void Scene_documents_carry_the_pieces_values()
    {
        var scenes = Directory.CreateTempSubdirectory("marlow-mapscene-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(scenes, "Scenes"));
            File.WriteAllText(Path.Combine(scenes, "Scenes", "Map7.scene"), """
                { "format": "marlow.scene", "version": 1, "name": "Map7", "objects": [
                  { "name": "root", "components": [ { "type": "SceneRoot", "fields": {
                      "width": 800, "height": 600, "cellNum": 3, "cellWidth": 2, "colNum": 3, "startPos": [-2, 1, 0], "offsetLeft": 0.5 } } ] },
                  { "name": "wall", "components": [ { "type": "Marlow.Shell.TileScene.SceneBoundParam", "fields": { "boundDir": 4 } } ] },
                  { "name": "spawn", "components": [ { "type": "SceneParamBase", "fields": {
                      "type": "遮罩", "trapId": 9, "monsterIds": [101, 102], "bornType": "Kill", "killCount": 5 } } ] } ] }
                """);
            Marlow.Engine.BuiltIn.BuiltInResources.AddRoot(scenes);
            Assert.True(SceneManager.LoadScene("Map7"));
            _world.Host.RunFrames(1);

            var root = SceneObject.Find("root")!.GetComponent<SceneRoot>()!;
            Assert.Equal([new Vector3(-2, 1, 1), new Vector3(0, 1, 1), new Vector3(2, 1, 1)], root.GetCellList().Select(c => c.pos));
            var wall = SceneObject.Find("wall")!.GetComponent<SceneBoundParam>()!;
            Assert.Equal((SceneParamType.边界, 1f, 1f, 4), (wall.type, wall.width, wall.height, wall.boundDir));
            var spawn = SceneObject.Find("spawn")!.GetComponent<SceneParamBase>()!;
            Assert.Equal((SceneParamType.遮罩, 9, SceneBornType.Kill, 5), (spawn.type, spawn.trapId, spawn.bornType, spawn.killCount));
            Assert.Equal([101, 102], spawn.monsterIds);
        }
        finally
        {
            Marlow.Engine.BuiltIn.BuiltInResources.RemoveRoot(scenes);
            Directory.Delete(scenes, recursive: true);
        }
    }
}
