using Marlow.Tools.Server.Samples;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The demo's module 3, the map, played in a fresh player process (headless, synthetic input) against the
/// development servers running in the test: the tile map assembled from the script's records, the grid overlay
/// on its key, and the large world data file fetched with the segmented loader, its progress shown.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class MapModuleTests : IAsyncLifetime
{
    private const int WorldBytes = 8 * 1024 * 1024;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private RoadServer _server = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _server = await RoadServer.StartAsync();
        _data = Path.Combine(_server.Root, "data");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_map_is_built_from_tile_records_its_grid_follows_the_key_and_the_world_data_arrives_in_parts()
    {
        using var run = new PlayerProcess([
            "run", "--headless", "--until", "Map: grid overlay off", "--frames", "5400", .. _server.PlayerArguments(_data),
            "--press", "Module3/Enter:1", "--press", "Fetch:1", "--key", "G:2", "--key-after", "Map: world data fetched",
        ]);

        Assert.True(run.WaitForExit(RunTimeout), "the map was not played:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.InOrder(run.Entries,
            "Lobby: entering module 3 (download first)",
            "Map: module 3 started",
            // 7 × 8 tiles, the four edges, a cell under each tile; the left edge given as -90 degrees reads 270.
            "Map: tile map built, 56 tiles, 4 boundary pieces, 56 cells (last boundary turned 270 degrees)",
            "Map: scene ready",
            "player: pressing the button \"Fetch\"",
            $"Map: fetching the world data, {WorldBytes} bytes in 4 parts",
            "Map: world data part ",
            "Map: world data 100%",
            "Map: world data fetched, " + WorldBytes + " bytes",
            "player: pressing the key G",
            "Map: grid overlay on",
            "player: pressing the key G",
            "Map: grid overlay off");
        Assert.Equal(4, run.Entries.Count(e => e.StartsWith("Map: world data part ", StringComparison.Ordinal)));

        // The merged file is the server's, byte for byte, and no part file is left beside it.
        var world = Path.Combine(_data, "marlow", "map", "world.bin");
        using (var expected = new SampleBytes(WorldBytes))
        {
            var bytes = new byte[WorldBytes];
            expected.ReadExactly(bytes);
            Assert.True(File.ReadAllBytes(world).AsSpan().SequenceEqual(bytes), "the world data differs from what the server sent");
        }

        Assert.Equal(["world.bin"], Directory.GetFiles(Path.GetDirectoryName(world)!).Select(Path.GetFileName));
        Road.NoErrorLines("the map run", run);
    }
}
