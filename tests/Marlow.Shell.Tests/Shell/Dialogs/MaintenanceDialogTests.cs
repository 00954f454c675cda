using System.Globalization;

namespace Marlow.Shell.Tests.Shell.Dialogs;

[Collection(RunAlone.Name)]
public sealed class MaintenanceDialogTests : IDisposable
{
    private readonly DialogWorld _world = new();
    private readonly CSUIManager _ui;
    private readonly List<object[]> _finished = [];

    public MaintenanceDialogTests()
    {
        _ui = _world.AddManager();
        GameEvent.RegisterEvent("test", GameEventType.Weihu_finish, args => _finished.Add(args));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnOpenMaintenanceShowsOneDialogThatClosesWithOneWeihuFinishOnceItIsOver()
    {
        var maintain = Maintenance(open: 1, "Back at {1}");
        GameConfig.maintain = maintain;
        var okPresses = 0;

        _ui.RefreshWeiHu(maintain, () => okPresses++);
        _ui.RefreshWeiHu(maintain, () => okPresses++);

        Assert.Equal(["WeihuDialog"], _world.SystemPanels());
        var dialog = _ui.weihu!;
        Assert.True(dialog.isWeiHu);
        Assert.InRange(dialog.totalSeconds, 3599, 3600);
        Assert.Equal(("Notification", "OK"), (dialog.text_title!.Value, dialog.text_ok!.Value));
        Assert.False(dialog.btn_cancle!.SceneObject.ActiveSelf);
        Assert.Equal("Back at " + Local(maintain.maintainEndTime), dialog.text_msg!.Value);
        Assert.Equal("", dialog.text_cdTime!.Value);
        Assert.Empty(_finished);

        maintain.maintainOpen = 0;
        _ui.RefreshWeiHu(maintain, () => okPresses++);

        Assert.Empty(_world.SystemPanels());
        Assert.Null(_ui.weihu);
        Assert.True(dialog.IsDestroyed);
        Assert.Empty(Assert.Single(_finished));
        Assert.Equal(0, okPresses);
    }

    [Fact]
    public void ItsOkButtonRunsTheActionAndClosesSoTheNextRefreshOpensANewDialog()
    {
        var maintain = Maintenance(open: 1, "");
        var okPresses = 0;
        _ui.RefreshWeiHu(maintain, () => okPresses++);
        var first = _ui.weihu!;

        first.btn_ok!.Press();
        Assert.Equal(1, okPresses);
        Assert.True(first.IsDestroyed);

        _ui.RefreshWeiHu(maintain, () => okPresses++);
        Assert.NotSame(first, _ui.weihu);
        Assert.Equal(["WeihuDialog"], _world.SystemPanels());
    }

    [Fact]
    public void ARefreshWithTheMaintenanceOverThatAHandlerOfTheAnnouncementRepeatsDoesNotLoop()
    {
        // A gate that still sees maintenance refreshes the dialog again from its Weihu_finish handler.
        var over = Maintenance(open: 0, "");
        var repeats = 0;
        GameEvent.RegisterEvent("faulty gate", GameEventType.Weihu_finish, _ =>
        {
            // Bounded, so that a loop fails this test instead of the test process.
            if (++repeats <= 20)
            {
                _ui.RefreshWeiHu(over, () => { });
            }
        });

        _ui.RefreshWeiHu(over, () => { });

        Assert.Single(_finished);
        Assert.Equal(1, repeats);
        Assert.Empty(_world.SystemPanels());
        Assert.Contains(_world.World.Lines(Marlow.Engine.Diagnostics.LogLevel.Warning), l => l.StartsWith("WeiHuDialog: refreshed with the maintenance over", StringComparison.Ordinal));

        // The next end of a maintenance is announced again.
        GameEvent.RemoveEvent("faulty gate");
        _ui.RefreshWeiHu(over, () => { });
        Assert.Equal(2, _finished.Count);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("From {0} to {1}, {2}", "From START to END, 0")]
    [InlineData("Broken {x} format", "Broken {x} format")]
    public void TheMessageFillsTheWindowIntoTheFormatOrShowsTheDefaultNotice(string format, string? expected)
    {
        var maintain = Maintenance(open: 1, format);
        GameConfig.maintain = maintain;

        var text = WeiHuDialog.MaintenanceMessage(maintain);

        var want = expected == null
            ? Multiple.GetTextByKey("weihu_defult")
            : expected.Replace("START", Local(maintain.maintainStartTime), StringComparison.Ordinal).Replace("END", Local(maintain.maintainEndTime), StringComparison.Ordinal);
        Assert.Equal(want, text);
    }

    [Fact]
    public void TheDialogFollowsTheCurrentConfigurationEveryFrame()
    {
        var maintain = Maintenance(open: 1, "first");
        GameConfig.maintain = maintain;
        _ui.RefreshWeiHu(maintain, () => { });
        Assert.Equal("first", _ui.weihu!.text_msg!.Value);

        GameConfig.maintain = Maintenance(open: 1, "second");
        _world.World.Host.RunFrames(1);

        Assert.Equal("second", _ui.weihu!.text_msg!.Value);
    }

    [Fact]
    public void TimesAreWrittenOnTheTwelveHourClockWithoutAMark()
    {
        // 2024-03-05 15:04:09 UTC
        var maintain = new Maintain { maintainOpen = 1, maintainStartTime = 1709651049000, maintainEndTime = 1709651049000, maintainMsg = "{0}" };
        var local = maintain.GetMaintainStartTime();

        var text = WeiHuDialog.MaintenanceMessage(maintain);

        var hour = local.Hour % 12 == 0 ? 12 : local.Hour % 12;
        Assert.Equal($"{local:yyyy-MM-dd} {hour:00}:{local:mm:ss}", text);
    }

    private static Maintain Maintenance(int open, string message)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return new Maintain { maintainOpen = open, maintainStartTime = now - 600_000, maintainEndTime = now + 3_600_000, maintainMsg = message };
    }

    private static string Local(long milliseconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(milliseconds), TimeZoneInfo.Local).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);
}
