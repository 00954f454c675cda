using Marlow.Engine.Rendering.Window;

namespace Marlow.Engine.Tests.Rendering.Window;

/// <summary>The window's size for its monitor: 9:16, 90 % of the monitor's height unless the width is the narrower bound.</summary>
public class WindowSizeTests
{
    [Theory]
    // A 1280x1024 desktop: 90 % of 1024 is 921; 9:16 of that is 518 wide.
    [InlineData(0, 0, 1280, 1024, 518, 921)]
    [InlineData(0, 0, 1920, 1080, 547, 972)]
    [InlineData(0, 0, 1366, 768, 389, 691)]
    [InlineData(0, 0, 3840, 2160, 1094, 1944)]
    // A portrait monitor taller than the design still gets 90 % of its height.
    [InlineData(0, 0, 1440, 2560, 1296, 2304)]
    // A monitor so narrow that its width bounds the window: 90 % of 500 is 450, 16:9 of that is 800.
    [InlineData(0, 0, 500, 1000, 450, 800)]
    // The configured size wins; one side set gives the other at 9:16.
    [InlineData(720, 1280, 1280, 1024, 720, 1280)]
    [InlineData(800, 0, 1280, 1024, 800, 1422)]
    [InlineData(0, 1000, 1280, 1024, 563, 1000)]
    [InlineData(-5, 0, 1280, 1024, 518, 921)]
    // No monitor known (headless): the design size.
    [InlineData(0, 0, 0, 0, 720, 1280)]
    [InlineData(360, 0, 0, 0, 360, 640)]
    public void The_window_keeps_9_16_and_fits_the_monitor(int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight)
    {
        var size = WindowSize.Choose(width, height, monitorWidth, monitorHeight);

        Assert.Equal((expectedWidth, expectedHeight), size);
        if (width <= 0 && height <= 0 && monitorHeight > 0)
        {
            Assert.InRange(size.Height, 1, monitorHeight * 0.9);
            Assert.InRange(size.Width, 1, monitorWidth * 0.9);
        }
    }
}
