namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// Where the game's window is, for native views placed over it (the embedded web view). Read on the main
/// thread. <see cref="Handle"/> is the window's HWND on Windows and its NSWindow on macOS; on Linux the
/// window library keeps its X11 window to itself, so views there are placed by screen position only.
/// </summary>
public interface INativeWindow
{
    IntPtr Handle { get; }

    /// <summary>The top-left corner of the drawable area on the screen, in window coordinates.</summary>
    (int X, int Y) ScreenPosition { get; }

    /// <summary>Drawing pixels per window coordinate (1 except where windows are laid out in points).</summary>
    float PixelsPerPoint { get; }
}
