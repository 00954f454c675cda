/*
 * Draws a picture whose colours are known, asks for screenshots of it from Lua and decodes the
 * JPEG files to see what was captured. The constructor builds the world, the screen and the
 * canvas; a test then requests its files with Run, draws with RunFrames(1) and only afterwards
 * looks at the disk. Decode and Pixel read colours back, AssertNear allows for JPEG loss, and
 * QuantizationTables reads the quality from the file's own segments.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;
using StbImageSharp;

namespace Marlow.Shell.Tests.Resources;

/// <summary>
/// Screenshots from Lua: a 200x100 headless screen, red on its left half and blue on its right, saved at the
/// end of the frame as JPEG files of quality 100, whole or a rectangle of it, at the screen's size or scaled.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class ScreenshotFromLuaTests : IDisposable
{
    private readonly ScriptWorld _world = new();
    private readonly ScriptWorld.Screen _screen;

    public ScreenshotFromLuaTests()
    {
        _screen = _world.AttachScreen(200, 100);
        // The slash matters: scripts append the file name directly to ROOT.
        _world.Lua.SetGlobal("ROOT", _world.Root + "/");
        // Each half is 100 wide and centred 50 to one side of the middle, so they cover 0..100 and
        // 100..200 and meet at x = 100. The pixel coordinates in the tests rest on that edge.
        _world.Run("""
            local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
            local function half(name, x, color)
              local go = Host.SceneObject(name)
              local rect = go:AddComponent(Host.RectTransform)
              rect:SetParent(canvas.RectTransform, false)
              rect.SizeDelta = Host.Vector2(100, 100)
              rect.AnchoredPosition = Host.Vector2(x, 0)
              go:AddComponent(Host.Image).Color = color
            end
            half('Left', -50, Host.Color(1, 0, 0, 1))
            half('Right', 50, Host.Color(0, 0, 1, 1))
            """);
    }

    public void Dispose()
    {
        _screen.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_whole_screen_at_its_own_size_is_written_once_the_frame_is_drawn()
    {
        var path = Path.Combine(_world.Root, "whole.jpg");

        _world.Run("Host.TextureUtility.SaveScreenShotAsync(ROOT .. 'whole.jpg', Host.Vector2(0, 0))");
        Assert.False(File.Exists(path), "written before the frame was drawn");
        _world.RunFrames(1);

        var image = Decode(path);
        Assert.Equal((200, 100), (image.Width, image.Height));
        AssertNear((255, 0, 0), Pixel(image, 20, 50));
        AssertNear((0, 0, 255), Pixel(image, 180, 50));
        // JPEG codes blocks of 8 pixels, and the edge at 100 falls inside the block 96..103, so
        // coarse compression would show here as one colour bleeding into the other.
        AssertNear((255, 0, 0), Pixel(image, 98, 5));
        AssertNear((0, 0, 255), Pixel(image, 101, 95));
        Assert.All(QuantizationTables(File.ReadAllBytes(path)), table => Assert.All(table, q => Assert.Equal(1, q)));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_rectangle_from_the_bottom_left_is_read_and_scaled_to_the_size()
    {
        _world.Run("""
            Host.TextureUtility.SaveScreenShotAsync(ROOT .. 'right.jpg', Host.Rect(100, 0, 100, 100), Host.Vector2(40.9, 20))
            Host.TextureUtility.SaveScreenShotAsync(ROOT .. 'corner.jpg', Host.Rect(60, 0, 60, 50), Host.Vector2(0, 0))
            """);
        _world.RunFrames(1);

        var right = Decode(Path.Combine(_world.Root, "right.jpg"));
        // The requested width of 40.9 gives 40: the fraction is dropped, not rounded up.
        Assert.Equal((40, 20), (right.Width, right.Height));
        AssertNear((0, 0, 255), Pixel(right, 2, 2));
        AssertNear((0, 0, 255), Pixel(right, 38, 18));

        // 60..120 across the middle: red on its left two thirds, blue on its right third.
        var corner = Decode(Path.Combine(_world.Root, "corner.jpg"));
        Assert.Equal((60, 50), (corner.Width, corner.Height));
        // Column 10 is screen column 70 and column 55 is 115, either side of the edge at 100. A
        // size of (0, 0) kept the rectangle's own 60x50.
        AssertNear((255, 0, 0), Pixel(corner, 10, 25));
        AssertNear((0, 0, 255), Pixel(corner, 55, 25));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void An_empty_rectangle_writes_nothing_and_says_so()
    {
        // A width of 0.5 holds no whole pixel, so the rectangle counts as empty although neither
        // side is zero.
        _world.Run("Host.TextureUtility.SaveScreenShotAsync(ROOT .. 'none.jpg', Host.Rect(0, 0, 0.5, 40), Host.Vector2(0, 0))");
        _world.RunFrames(1);

        Assert.False(File.Exists(Path.Combine(_world.Root, "none.jpg")));
        Assert.Contains(_world.Host.World.Lines(LogLevel.Error), l => l.StartsWith("SaveScreenShot: the rectangle", StringComparison.Ordinal) && l.Contains("none.jpg", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three channels are forced because Pixel steps through the data 3 bytes at a time.
    /// </summary>
    private static ImageResult Decode(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    /// <summary>A pixel counted from the top-left, as image files store them.</summary>
    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual)
    {
        // The worst channel decides: (250, 6, 3) against (255, 0, 0) is off by 6 and passes.
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 8, $"expected about {expected}, got {actual}");
    }

    /// <summary>The 8-bit quantisation tables of a baseline JPEG (the DQT segments): all 1 at quality 100.</summary>
    private static List<int[]> QuantizationTables(byte[] jpeg)
    {
        var tables = new List<int[]>();
        // The first two bytes are the start-of-image marker, which has no length field.
        var pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            var marker = jpeg[pos + 1];
            var length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (marker == 0xDB)
            {
                // One segment may hold several tables of 65 bytes, an information byte and 64
                // values: a length of 67 gives one, 132 gives two.
                for (var t = pos + 4; t < pos + 2 + length; t += 65)
                {
                    // The high four bits are 0 for 8-bit values; 16-bit ones would take 128 bytes
                    // and break the step of 65.
                    Assert.Equal(0, jpeg[t] >> 4);
                    tables.Add(jpeg.AsSpan(t + 1, 64).ToArray().Select(b => (int)b).ToArray());
                }
            }

            // Compressed picture data follows the start of scan, so the walk by segment lengths
            // has to end here.
            if (marker == 0xDA)
            {
                break;
            }

            // The length counts its own two bytes but not the two of the marker.
            pos += 2 + length;
        }

        // Without this the caller's Assert.All would pass on an empty list.
        Assert.NotEmpty(tables);
        return tables;
    }
}
