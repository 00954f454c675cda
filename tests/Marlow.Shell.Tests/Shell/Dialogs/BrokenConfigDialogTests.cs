using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Shell.Login;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Dialogs;

/// <summary>The boot with the real UI manager against a local configuration server.</summary>
[Collection(ShellWorldCollection.Name)]
public sealed class BrokenConfigDialogTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private DialogWorld _world = null!;
    private int _pipelineStarts;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new DialogWorld($$"""{ "shell": { "loginConfigUrl": "{{_server.Url("/config")}}" } }""");
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void ABrokenConfigurationShowsTheMessageDialogWhoseButtonAsksAgain()
    {
        _server.ConfigText = LoginDocs.Text(d => d["Android"]!["review"] = "0");
        Preferences.SetString(DeviceIdentifier.PreferenceKey, "device-42");
        new SceneObject("Boot").AddComponent<MainGame>();
        BootLinks.StartUpdatePipeline = () => _pipelineStarts++;

        _world.World.RunUntil(() => _world.RootUp.GetComponentInChildren<MessageDialog>() != null, "the message dialog");
        _world.World.Host.RunFrames(2);
        var dialog = _world.RootUp.GetComponentInChildren<MessageDialog>()!;
        Assert.Equal(("Notice", "The network is abnormal. Please try again later.", "Try again"), (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_ok!.Value));
        Assert.Equal(0, _pipelineStarts);
        Assert.Single(_server.RequestsTo("/config"));

        _server.ConfigText = LoginDocs.Text();
        dialog.btn_ok!.Press();

        Assert.True(dialog.IsDestroyed);
        _world.World.RunUntil(() => _pipelineStarts == 1, "the update pipeline after asking again");
        Assert.Equal(2, _server.RequestsTo("/config").Length);
        Assert.Empty(_world.SystemPanels());
    }

    [Fact]
    public void InMaintenanceTheBootShowsTheMaintenanceDialogAndGoesOnOnceItIsOver()
    {
        _server.ConfigText = LoginDocs.Text(d => d["maintain"]!["maintainOpen"] = 1);
        new SceneObject("Boot").AddComponent<MainGame>();
        BootLinks.StartUpdatePipeline = () => _pipelineStarts++;

        _world.World.RunUntil(() => CSUIManager.Instance!.weihu != null, "the maintenance dialog");
        Assert.Equal(["WeihuDialog"], _world.SystemPanels());

        // The maintenance ends; the dialog's refresh closes it and event 8001 lets the boot go on.
        GameConfig.maintain!.maintainOpen = 0;
        CSUIManager.Instance!.RefreshWeiHu(GameConfig.maintain, () => { });

        Assert.Equal(1, _pipelineStarts);
        Assert.Empty(_world.SystemPanels());
    }
}
