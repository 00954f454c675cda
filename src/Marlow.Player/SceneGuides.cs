using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Input.Device;
using EngineInput = Marlow.Engine.Input.Input;

namespace Marlow.Player;

/// <summary>
/// The tile scenes' guides in the player (each scene root's box in green, its cells in yellow): on from the
/// start with the setting "player.sceneGuides", and F9 turns them on and off.
/// </summary>
internal static class SceneGuides
{
    public const string Setting = "player.sceneGuides";
    public const InputKey ToggleKey = InputKey.F9;

    /// <summary>Applies the setting and watches the key for the rest of the run.</summary>
    public static PhaseRegistration Start(Settings settings)
    {
        Gizmos.Enabled = settings.GetBool(Setting);
        if (Gizmos.Enabled)
        {
            Log.Info($"player: scene guides on ({ToggleKey} toggles them)");
        }

        // After the input poll (order -1000), before the frame's Update notifications.
        return EngineLoop.AddPhase(FramePhase.Input, Poll, order: -900);
    }

    private static void Poll()
    {
        if (EngineInput.GetKeyDown(ToggleKey))
        {
            Gizmos.Enabled = !Gizmos.Enabled;
            Log.Info($"player: scene guides {(Gizmos.Enabled ? "on" : "off")}");
        }
    }
}
