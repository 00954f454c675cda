using Marlow.Shell.Tests.Shell.Login;

namespace Marlow.Shell.Tests.Shell.Dialogs;

/// <summary>The boot with the real UI manager against a local configuration server.</summary>
[Collection(RunAlone.Name)]
public sealed class BrokenConfigDialogTests : IAsyncLifetime
{
    private BootWorld _boot = null!;

    public async Task InitializeAsync()
    {
        _boot = await BootWorld.StartAsync();
        Multiple.InitValueDic();
    }

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    [Fact]
    public void ABrokenConfigurationShowsTheMessageDialogWhoseButtonAsksAgain()
    {
        _boot.Server.ConfigText = _boot.Config(d => d["Android"]!["review"] = "0");
        _boot.Boot();

        _boot.RunUntil(() => _boot.Screen.Dialog<MessageDialog>() != null, "the message dialog");
        _boot.World.Host.RunFrames(2);
        var dialog = _boot.Screen.Dialog<MessageDialog>()!;
        Assert.Equal(("Notice", "The network is abnormal. Please try again later.", "Try again"), (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_ok!.Value));
        Assert.Equal(0, _boot.PipelineStarts);
        Assert.Single(_boot.Server.RequestsTo("/config"));

        _boot.Server.ConfigText = _boot.Config();
        dialog.btn_ok!.Press();

        Assert.True(dialog.IsDestroyed);
        _boot.RunUntil(() => _boot.PipelineStarts == 1, "the update pipeline after asking again");
        Assert.Equal(2, _boot.Server.RequestsTo("/config").Length);
        Assert.DoesNotContain("MessageDialog", _boot.Screen.SystemPanels());
    }

    [Fact]
    public void InMaintenanceTheBootShowsTheMaintenanceDialogAndGoesOnOnceItIsOver()
    {
        _boot.Server.ConfigText = _boot.Config(d => d["maintain"]!["maintainOpen"] = 1);
        _boot.Boot();

        _boot.RunUntil(() => CSUIManager.Instance!.weihu != null, "the maintenance dialog");
        Assert.Equal(["WeihuDialog"], _boot.Screen.SystemPanels());

        // The maintenance ends; the dialog's refresh closes it and event 8001 lets the boot go on.
        GameConfig.maintain!.maintainOpen = 0;
        CSUIManager.Instance!.RefreshWeiHu(GameConfig.maintain, () => { });

        Assert.Equal(1, _boot.PipelineStarts);
        Assert.DoesNotContain("WeihuDialog", _boot.Screen.SystemPanels());
    }
}
