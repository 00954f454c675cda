using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Player;

/// <summary>How the player and the check commands take a failure to open their back end.</summary>
internal static class BackendOpening
{
    /// <summary>
    /// The back end <paramref name="open"/> gives, or null with the exit code (3: no display, 1: the window
    /// cannot be made) once <paramref name="failed"/> has been told the problem and whether it is the display.
    /// </summary>
    public static IRenderBackend? Open(Func<IRenderBackend> open, Action<string, bool> failed, out int exitCode)
    {
        exitCode = ExitCodes.Done;
        try
        {
            return open();
        }
        catch (DisplayUnavailableException e)
        {
            failed(e.Message, true);
            exitCode = ExitCodes.NoDisplay;
        }
        catch (WindowBackendException e)
        {
            failed(e.Message, false);
            exitCode = ExitCodes.Failure;
        }

        return null;
    }
}
