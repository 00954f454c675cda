using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>The boot's gate with the registry's real managers, on an Android device with application version 1.0.0.</summary>
[Collection(RunAlone.Name)]
public sealed class GateDecisionTableTests : IAsyncLifetime
{
    private BootWorld _boot = null!;

    public async Task InitializeAsync() => _boot = await BootWorld.StartAsync("""{ "engine": { "platform": "Android", "version": "1.0.0" } }""");

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    /// <summary>Maintenance, white list, forced update: which of the maintenance dialog, the forced update or the pipeline follows.</summary>
    [Theory]
    [InlineData(0, 0, false, "pipeline")]
    [InlineData(0, 0, true, "forced update")]
    [InlineData(0, 1, false, "pipeline")]
    [InlineData(0, 1, true, "forced update")]
    [InlineData(1, 0, false, "maintenance")]
    [InlineData(1, 0, true, "maintenance")]
    [InlineData(1, 1, false, "pipeline")]
    [InlineData(1, 1, true, "forced update")]
    public void TheGateDecisionTable(int maintainOpen, int isWhite, bool forced, string outcome)
    {
        var boot = _boot.Boot(); // no frame runs: the configuration is handed in directly
        LoginConfigMgr.Instance!.Parse(_boot.Config(d =>
        {
            d["maintain"]!["maintainOpen"] = maintainOpen;
            d["maintain"]!["forceVersionAndroid"] = forced ? "1.0.1" : "";
        }));
        GameConfig.maintain!.isWhite = isWhite;

        boot.CheckGameStatus();

        var shown = (_boot.Screen.Dialog<WeiHuDialog>() != null, _boot.Screen.Dialog<ForcedUpdating>() != null, _boot.PipelineStarts);
        var expected = outcome switch
        {
            "maintenance" => (true, false, 0),
            "forced update" => (false, true, 0),
            _ => (false, false, 1),
        };
        Assert.Equal(expected, shown);
        if (outcome == "forced update")
        {
            var dialog = _boot.Screen.Dialog<ForcedUpdating>()!;
            Assert.Equal(("Please update to 1.0.1", "强更提示", "更新"), (dialog.text_msg!.Value, dialog.text_title!.Value, dialog.text_ok!.Value));
        }

        Assert.Equal(outcome == "pipeline", _boot.World.Lines(LogLevel.Info).Contains("ResUpdateManager.Instance.Init"));
    }
}
