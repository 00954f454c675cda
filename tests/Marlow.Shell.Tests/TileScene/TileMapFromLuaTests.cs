/*
 * Checks, pixel by pixel, that tiles and a cell grid set up from a Lua table end up where their
 * records say. The constructor attaches a headless 400 × 400 renderer, adds two solid images for
 * scene 7 and starts the script host; the test then places a camera, runs a script that builds the
 * map and compares the values it returns. CaptureFrame runs a frame and takes its picture, and
 * PixelAt reads that picture with y counted from the bottom. The guide switch lives in the host,
 * so it stays on until the second script turns it off.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Lua.Runtime;

namespace Marlow.Shell.Tests.TileScene;

/// <summary>
/// A tile map built by a script from its own records, through the export list, in the headless host with the
/// real components; then drawn with the guides on.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class TileMapFromLuaTests : IDisposable
{
    /// <summary>
    /// Pixels are compared exactly. Red and Blue also fill the tile images in the constructor, so a
    /// tile has to reach the frame without tinting or blending.
    /// </summary>
    private static readonly RenderColor Background = new(0, 0, 0);
    private static readonly RenderColor Red = new(220, 40, 40);
    private static readonly RenderColor Blue = new(40, 60, 220);
    private static readonly RenderColor Green = new(0, 255, 0);
    private static readonly RenderColor Yellow = new(255, 235, 4);

    private readonly LuaHostWorld _world = new();
    private readonly MapImages _maps = new();
    private readonly HeadlessRenderBackend _backend = new(400, 400);
    private readonly RenderHost _render;
    private readonly LuaEnvironment _lua;

    public TileMapFromLuaTests()
    {
        // The render host is told that it owns the backend, so Dispose has no separate call for
        // it.
        _render = RenderHost.Attach(_backend, ownsBackend: true);
        _maps.Add("7", "red.png", 100, 100, new Color32(Red.R, Red.G, Red.B, 255))
             .Add("7", "blue.png", 100, 100, new Color32(Blue.R, Blue.G, Blue.B, 255));
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        _lua = _world.Lua(_world.StartHost());
    }

    public void Dispose()
    {
        _render.Dispose();
        _maps.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_map_built_from_script_records_draws_its_tiles_under_the_green_scene_box_and_yellow_cells()
    {
        // Orthographic size 2.5 on 400 pixels: 80 pixels per unit, the origin in the middle (200, 200).
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 2.5f;
        camera.BackgroundColor = Color.Black;

        // Some records leave fields out: without a third number z is 0, without a type it is 3,
        // and without a scale tile.scale is not assigned. ipairs keeps the order, so stored[i]
        // belongs to record i.
        var result = _lua.DoString("""
            local map = {
              scene = 7, width = 400, height = 400,
              grid = { cellNum = 4, cellWidth = 1, colNum = 2, start = { -0.5, 0.5, 0 } },
              tiles = {
                { image = 'red.png', pos = { -0.5, 0.5 } },
                { image = 'blue.png', pos = { 0.5, 0.5 } },
                { image = 'blue.png', pos = { -0.5, -0.5 }, scale = { 1, 1, 1 } },
                { image = 'red.png', pos = { 0.5, -0.5 }, type = 1 },
              },
            }
            local function v3(t) return Host.Vector3(t[1], t[2], t[3] or 0) end

            local root = Host.SceneObject('map'):AddComponent(Host.SceneRoot)
            root.width, root.height = map.width, map.height
            local grid = Host.CellParam()
            grid.cellNum, grid.cellWidth, grid.colNum = map.grid.cellNum, map.grid.cellWidth, map.grid.colNum
            grid.startPos = v3(map.grid.start)
            root:SetCellParam(grid)

            local stored = {}
            for i, record in ipairs(map.tiles) do
              local tile = Host.Tile()
              tile.pos = v3(record.pos)
              tile.imageName = record.image
              tile.type = record.type or 3
              if record.scale then tile.scale = v3(record.scale) end
              local piece = Host.SceneObject('tile' .. i):AddComponent(Host.SceneTileParam)
              piece:SetData(tile, map.scene)
              piece:ChangeFromInspector(tile.type, 1, 1, tile.scale)
              stored[i] = piece:GetTileData()
            end

            Host.Gizmos.Enabled = true
            local cells = root:GetCellList()
            return #cells, cells[4].pos.x, cells[4].pos.y, cells[4].pos.z, stored[2].imageName, stored[2].scale.x, stored[4].type
            """);

        // Cell 4 is the second column of the second row: one cell width right and one down from
        // (-0.5, 0.5) gives (0.5, -0.5), and z reads 1 although the start has 0. Record 2 has no
        // scale and reads back 1.
        Assert.Equal([4L, 0.5, -0.5, 1.0, "blue.png", 1.0, 1L], result.Select(Normalise));
        var frame = CaptureFrame();
        // Kept beside the tests for a look: the screenshot of the map with its guides.
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screenshots", "tile-map-guides.png"), frame.EncodePng());

        // Tiles inside their cells, the cell edges over them, the scene box (4 × 4 units) around them.
        Assert.Equal(Red, PixelAt(frame, 160, 240));
        Assert.Equal(Blue, PixelAt(frame, 240, 240));
        Assert.Equal(Blue, PixelAt(frame, 160, 160));
        Assert.Equal(Red, PixelAt(frame, 240, 160));
        // Points on cell edges: x 120 is the left side of cell 1, x 200 the side shared by cells 3
        // and 4, y 280 the top of cell 2.
        Assert.Equal(Yellow, PixelAt(frame, 120, 240));
        Assert.Equal(Yellow, PixelAt(frame, 200, 180));
        Assert.Equal(Yellow, PixelAt(frame, 240, 280));
        // The box spans 200 ± 160, that is 40 to 360, on both axes. (320, 320) lies inside it but
        // beyond the tiles, which end at 280.
        Assert.Equal(Green, PixelAt(frame, 40, 300));
        Assert.Equal(Green, PixelAt(frame, 300, 360));
        Assert.Equal(Background, PixelAt(frame, 320, 320));

        // With the guides off only the tiles are drawn.
        _lua.DoString("Host.Gizmos.Enabled = false");
        var plain = CaptureFrame();
        // The tile itself starts at x 120, so its red shows where the yellow line lay over it.
        Assert.Equal(Red, PixelAt(plain, 120, 240));
        Assert.Equal(Background, PixelAt(plain, 40, 300));
    }

    /// <summary>
    /// A boxed float does not equal a boxed double, so 0.5f has to become 0.5 first. The numbers
    /// used here are exact in both types and need no rounding.
    /// </summary>
    private static object? Normalise(object? value) => value is float f ? (double)f : value;

    private RenderImage CaptureFrame()
    {
        // The callback runs inside RunFrames, at the end of the frame, and fills this local;
        // leaving the using block ends the phase, so later frames are not captured. If the
        // callback does not run, the local stays null and the method throws.
        RenderImage? image = null;
        using (Marlow.Engine.Hosting.EngineLoop.AddPhase(Marlow.Engine.Hosting.FramePhase.FrameEnd, () => image = _backend.CaptureFrame()))
        {
            _world.RunFrames(1);
        }

        return image ?? throw new InvalidOperationException("the frame was not drawn");
    }

    /// <summary>
    /// Row 0 of the image is its top row: y 240 here reads row 400 - 1 - 240 = 159.
    /// </summary>
    private static RenderColor PixelAt(RenderImage image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);
}
