using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Player;

/// <summary>What "render-check" and "shell-shot" share: their drawing surface and saving their frame.</summary>
internal static class CheckFrame
{
    /// <summary>
    /// The window or the headless surface at a fixed size (the design's, unless the settings name one), so
    /// the two back ends' frames compare pixel for pixel; null with the exit code when none can be had.
    /// </summary>
    public static IRenderBackend? OpenBackend(Settings settings, bool headless, string command, out int exitCode) =>
        BackendOpening.Open(
            () => RenderBackends.Open(WindowOptions.FromSettings(settings).AtHeadlessSize(), headless),
            (problem, _) => Console.Error.WriteLine($"{command}: {problem}"),
            out exitCode);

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
