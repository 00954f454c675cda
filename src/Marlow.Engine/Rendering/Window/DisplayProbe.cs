using System.Runtime.InteropServices;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// Checks that a window can be opened before the windowing library is touched: on Linux, without a
/// reachable X display, that library takes the whole process down instead of failing. Its Linux build
/// speaks X11 only, so a Wayland session needs XWayland (which sets DISPLAY).
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// Why no window can be opened, or null when it can. <paramref name="connect"/> tries the X display
    /// named by DISPLAY and returns null on success or the reason it failed.
    /// </summary>
    public static string? MissingDisplayReason(bool isLinux, Func<string, string?> environment, Func<string, string?> connect)
    {
        if (!isLinux)
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set " +
                  "(run in a desktop session or under a virtual X server such as xvfb-run, or run headless)"
                : "the window needs an X11 display and only WAYLAND_DISPLAY is set (enable XWayland, or run headless)";
        }

        var failure = connect(display);
        return failure == null ? null : $"cannot open a window on the X display '{display}': {failure}";
    }

    /// <summary>Why no window can be opened in this process's environment, or null when it can.</summary>
    public static string? MissingDisplayReason() =>
        MissingDisplayReason(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, TryConnectX11);

    /// <summary>Throws <see cref="DisplayUnavailableException"/> when no window can be opened here.</summary>
    public static void EnsureDisplay()
    {
        var reason = MissingDisplayReason();
        if (reason != null)
        {
            throw new DisplayUnavailableException(reason);
        }
    }

    /// <summary>Opens and closes a connection to the X server through libX11; null when that worked.</summary>
    private static unsafe string? TryConnectX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11 (libx11-6) is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "libX11 lacks XOpenDisplay";
            }

            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0)
            {
                return "no X server answers there";
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>The window or its graphics context could not be set up.</summary>
public sealed class WindowBackendException(string message) : Exception(message);
