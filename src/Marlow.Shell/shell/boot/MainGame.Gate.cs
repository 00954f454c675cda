using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Scenes;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell;

public partial class MainGame
{
    /// <summary>Seconds between the maintenance dialog's OK and the fresh configuration request.</summary>
    internal const float MaintenanceRequestDelay = 0.5f;

    internal const string PipelineStartLine = "ResUpdateManager.Instance.Init";

    /// <summary>
    /// The decision of <see cref="CheckGameStatus"/>: out of maintenance (or white-listed) a forced update wins
    /// and ends the road; otherwise the maintenance dialog closes and the update pipeline starts. In
    /// maintenance the dialog is shown or refreshed, and its OK asks for the configuration again.
    /// </summary>
    internal void ApplyGate(LoginConfigMgr gate)
    {
        if (!gate.isMaintain() || gate.CheckWhite())
        {
            switch (gate.DecideForceUpdate())
            {
                case true:
                    gate.ShowForceView();
                    return;
                case null:
                    // The versions could not be compared: the gate has logged it and asks for the configuration again.
                    return;
            }

            Log.Info(PipelineStartLine);
            CSUIManager.Instance?.CloseWeiHu();
            GameManager.Ready(ResUpdateManager.Instance, "starting the update pipeline")?.Init();
            return;
        }

        GameManager.Ready(CSUIManager.Instance, "the maintenance dialog")?.RefreshWeiHu(GameConfig.maintain!, RequestConfigurationSoon);
    }

    /// <summary>The boot component of the loaded scenes (the first live one), or none.</summary>
    internal static MainGame? FindBoot()
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                var boot = root.GetComponentInChildren<MainGame>(includeInactive: true);
                if (EngineObject.IsAlive(boot))
                {
                    return boot;
                }
            }
        }

        return null;
    }

    private void RequestConfigurationSoon()
    {
        if (IsDestroyed)
        {
            return;
        }

        StartRoutine(RequestConfigurationLater());
    }

    private IEnumerator RequestConfigurationLater()
    {
        yield return new WaitForSeconds(MaintenanceRequestDelay);
        GetLoginUrlData();
    }
}
