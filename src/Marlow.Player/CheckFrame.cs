using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Player;

/// <summary>What "render-check" and "shell-shot" share: their drawing surface and saving their frame.</summary>
internal static class CheckFrame
{
    /// <summary>
    /// The window or the headless surface at a fixed size (the design's, unless the settings name one), so
    /// the two back ends' frames compare pixel for pixel; null with the exit code when none can be had.
    /// </summary>
    public static IRenderBackend? OpenBackend(Settings settings, bool headless, string command, out int exitCode)
    {
        exitCode = ExitCodes.Done;
        try
        {
            var window = WindowOptions.FromSettings(settings);
            var (width, height) = window.HeadlessSize;
            return headless ? new HeadlessRenderBackend(width, height) : RaylibRenderBackend.Open(window with { Width = width, Height = height });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"{command}: {e.Message}");
            exitCode = ExitCodes.NoDisplay;
        }
        catch (WindowBackendException e)
        {
            Console.Error.WriteLine($"{command}: {e.Message}");
            exitCode = ExitCodes.Failure;
        }

        return null;
    }

    /// <summary>Writes the frame as a PNG; false with the reason written when it cannot.</summary>
    public static bool Save(RenderImage shot, string file, string command)
    {
        try
        {
            shot.SavePng(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{command}: cannot write {file}: {e.Message}");
            return false;
        }
    }
}
