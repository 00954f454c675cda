using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell;

/// <summary>The update-version panel: its button opens the update page (<see cref="GameConfig.updateUrl"/>) and quits.</summary>
public class UpdateVersion : Behaviour
{
    public const string Template = "Prefab/UpdateVersion";

    public Button? butConfirm;

    protected override void Start() => butConfirm?.OnClick.AddListener(Confirm);

    private static void Confirm()
    {
        ShellPlatform.OpenURL(GameConfig.updateUrl);
        ShellPlatform.Quit();
    }
}
