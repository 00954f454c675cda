namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// Checks that a window can be opened before the windowing library is touched: on Linux without an X or
/// Wayland display the library takes the whole process down instead of failing.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when a display is there.</summary>
    public static string? MissingDisplayReason(bool isLinux, Func<string, string?> environment)
    {
        if (!isLinux)
        {
            return null;
        }

        if (!string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "no display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set " +
               "(run in a desktop session or under a virtual X server such as xvfb-run, or run headless)";
    }

    /// <summary>Throws <see cref="DisplayUnavailableException"/> when no window can be opened here.</summary>
    public static void EnsureDisplay()
    {
        var reason = MissingDisplayReason(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable);
        if (reason != null)
        {
            throw new DisplayUnavailableException(reason);
        }
    }
}

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>The window or its graphics context could not be set up.</summary>
public sealed class WindowBackendException(string message) : Exception(message);
