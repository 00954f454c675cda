using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Engine.Tests.Rendering.Window;

/// <summary>What the window back end decides before any native code runs.</summary>
public class WindowSetupTests
{
    [Theory]
    [InlineData(false, null, null, null, null)]
    [InlineData(true, ":0", null, null, null)]
    [InlineData(true, ":0", "wayland-0", null, null)]
    [InlineData(true, null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(true, " ", "", null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(true, null, "wayland-0", null, "only WAYLAND_DISPLAY")]
    [InlineData(true, ":77", null, "no X server answers there", "':77': no X server answers there")]
    public void A_window_is_refused_without_a_reachable_x_display(bool linux, string? display, string? wayland, string? connectFailure, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var connected = new List<string>();

        var reason = DisplayProbe.MissingDisplayReason(linux, name => env.GetValueOrDefault(name), d =>
        {
            connected.Add(d);
            return connectFailure;
        });

        if (expected == null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(expected, reason);
        }

        // The X server is asked only when there is a DISPLAY to ask.
        Assert.Equal(linux && !string.IsNullOrWhiteSpace(display) ? [display!] : Array.Empty<string>(), connected);
    }

    [Fact]
    public void Window_options_come_from_the_settings_and_a_side_not_set_is_chosen_later()
    {
        var settings = Settings.FromJson("""{ "engine": { "window": { "width": 1080, "height": -5, "title": "游戏" }, "targetFrameRate": 30 } }""");

        var options = WindowOptions.FromSettings(settings);

        Assert.Equal(new WindowOptions(1080, 0, "游戏", 30), options);
        Assert.Equal((1080, 1920), options.HeadlessSize);
        Assert.Equal((720, 1280), WindowOptions.FromSettings(Settings.Empty()).HeadlessSize);
    }
}
