using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Tools.Server.Samples;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The demo's module 3, the map, played in a fresh player process (headless, synthetic input) against the
/// development servers running in the test: the tile map assembled from the script's records, the grid overlay
/// on its key, the large world data file fetched with the segmented loader, its progress shown, and the photo
/// of the screen with its three filters.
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

    [Fact]
    public void The_photo_button_saves_the_screen_and_each_filter_saves_a_changed_picture_of_it()
    {
        using var run = new PlayerProcess([
            "run", "--headless", "--until", "Map: photo filter pixelate applied", "--frames", "5400", .. _server.PlayerArguments(_data),
            "--press", "Module3/Enter:1", "--press", "Shot:1", "--press", "Sepia:1", "--press", "Grayscale:1", "--press", "Pixelate:1",
        ]);

        Assert.True(run.WaitForExit(RunTimeout), "the photo was not taken and filtered:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        var folder = Path.Combine(_data, "marlow", "map", "photos");
        Road.InOrder(run.Entries,
            "Map: scene ready",
            "player: pressing the button \"Shot\"",
            "Map: photo saved to " + Path.Combine(folder, "photo.jpg") + " (360x640, ",
            "player: pressing the button \"Sepia\"",
            "Map: photo filter sepia applied",
            "player: pressing the button \"Grayscale\"",
            "Map: photo filter grayscale applied",
            "player: pressing the button \"Pixelate\"",
            "Map: photo filter pixelate applied");
        Road.NoErrorLines("the photo run", run);

        // The photo is the map screen at half the headless screen's 720x1280.
        var photo = Picture(Path.Combine(folder, "photo.jpg"));
        Assert.Equal((360, 640), (photo.Width, photo.Height));
        var original = photo.GetPixels();
        Assert.True(Spread(original) > 0.2f, "the photo is one flat colour, not the map");

        // Sepia: (v, 0.95 v, 0.82 v) of v = 0.299 r + 0.587 g + 0.114 b; the JPEG files keep it within a few levels.
        var sepia = Filtered(folder, "photo_sepia.jpg", photo);
        Assert.True(MeanDifference(original, sepia) > 0.02f, "the sepia picture is the photo");
        AssertPixels(original, sepia, c => Luma(c) is var v ? new Color(v, 0.95f * v, 0.82f * v, 1f) : default);

        // Grayscale: the mean of the three channels in each.
        var gray = Filtered(folder, "photo_grayscale.jpg", photo);
        Assert.True(MeanDifference(original, gray) > 0.02f, "the grey picture is the photo");
        AssertPixels(original, gray, c => ((c.R + c.G + c.B) / 3f) is var v ? new Color(v, v, v, 1f) : default);

        // Pixelated by blocks of 8: each block is the photo's colour at its middle, (x0 + 4, y0 + 4).
        var blocks = Filtered(folder, "photo_pixelate.jpg", photo);
        Assert.True(MeanDifference(original, blocks) > 0.02f, "the pixelated picture is the photo");
        var expected = new Color[original.Length];
        for (var y = 0; y < photo.Height; y++)
        {
            for (var x = 0; x < photo.Width; x++)
            {
                expected[(y * photo.Width) + x] = original[(Math.Min((y / 8 * 8) + 4, photo.Height - 1) * photo.Width) + Math.Min((x / 8 * 8) + 4, photo.Width - 1)];
            }
        }

        AssertPixels(expected, blocks, c => c);
    }

    private static Texture2D Picture(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.FromImage(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is not an image");
    }

    private static Color[] Filtered(string folder, string name, Texture2D photo)
    {
        var picture = Picture(Path.Combine(folder, name));
        Assert.Equal((photo.Width, photo.Height), (picture.Width, picture.Height));
        return picture.GetPixels();
    }

    private static float Luma(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    private static float Spread(Color[] pixels) => pixels.Max(Luma) - pixels.Min(Luma);

    private static float MeanDifference(Color[] a, Color[] b) =>
        (float)a.Zip(b).Average(p => (Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B)) / 3.0);

    // Each channel of the filtered file against the filter applied to the photo file: the filtered picture went
    // through JPEG once more (its colours are stored at half resolution), so it is on average within a few levels
    // of 255, and pixels off by more than 32 levels are rare (at the edges of the pixelated blocks).
    private static void AssertPixels(Color[] source, Color[] filtered, Func<Color, Color> filter)
    {
        double total = 0;
        var far = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var want = filter(source[i]);
            var off = Math.Max(Math.Abs(want.R - filtered[i].R), Math.Max(Math.Abs(want.G - filtered[i].G), Math.Abs(want.B - filtered[i].B)));
            total += off;
            far += off > 32 / 255f ? 1 : 0;
        }

        Assert.True(total / source.Length < 6 / 255.0, $"the filtered picture is on average {total / source.Length * 255:F1} levels from the filter's result");
        Assert.True(far < source.Length / 50, $"{far} of {source.Length} pixels are more than 32 levels from the filter's result");
    }
}
