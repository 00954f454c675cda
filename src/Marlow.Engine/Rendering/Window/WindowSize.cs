namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// The window's size: the configured one when both sides are set; 9:16 (the design's 720x1280) from the one
/// side set; otherwise the largest 9:16 window that fits in <see cref="MonitorShare"/> of the monitor, so the
/// whole picture, title bar and panels included, stays on screen. Without a monitor (headless) the design size.
/// </summary>
public static class WindowSize
{
    /// <summary>The design resolution the canvases are laid out for.</summary>
    public const int DesignWidth = 720;

    public const int DesignHeight = 1280;

    /// <summary>The part of the monitor's width and height the fitted window may take.</summary>
    public const double MonitorShare = 0.9;

    /// <summary>
    /// The size for the configured sides (0 or less: not set) on a monitor of the given size in window
    /// coordinates (0 or less: no monitor known).
    /// </summary>
    public static (int Width, int Height) Choose(int configuredWidth, int configuredHeight, int monitorWidth, int monitorHeight)
    {
        var width = Math.Max(0, configuredWidth);
        var height = Math.Max(0, configuredHeight);
        if (width > 0 && height > 0)
        {
            return (width, height);
        }

        if (width > 0)
        {
            return (width, HeightFor(width));
        }

        if (height > 0)
        {
            return (WidthFor(height), height);
        }

        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (DesignWidth, DesignHeight);
        }

        var tallest = Math.Max(1, (int)Math.Floor(monitorHeight * MonitorShare));
        var widest = Math.Max(1, (int)Math.Floor(monitorWidth * MonitorShare));
        height = tallest;
        width = WidthFor(height);
        if (width > widest)
        {
            width = widest;
            height = Math.Min(HeightFor(width), tallest);
        }

        return (width, height);
    }

    private static int WidthFor(int height) => Math.Max(1, (int)Math.Round(height * (double)DesignWidth / DesignHeight, MidpointRounding.AwayFromZero));

    private static int HeightFor(int width) => Math.Max(1, (int)Math.Round(width * (double)DesignHeight / DesignWidth, MidpointRounding.AwayFromZero));
}
