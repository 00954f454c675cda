using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Shell.HotUpdate;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>The boot with the registry's real managers and the system canvas, against a local configuration server.</summary>
[Collection(RunAlone.Name)]
public sealed class BootGateTests : IAsyncLifetime
{
    private BootWorld _boot = null!;
    private readonly List<double> _requestTimes = [];

    private LocalWebServer Server => _boot.Server;

    public async Task InitializeAsync()
    {
        _boot = await BootWorld.StartAsync();
        Log.MessageReceived += RecordRequest;
    }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= RecordRequest;
        await _boot.DisposeAsync();
    }

    [Fact]
    public void OutOfMaintenanceTheBootReportsStepZeroAndStartsThePipeline()
    {
        Server.ConfigText = WithReportUrl(Server.Url("/record"));
        var boot = _boot.Boot();

        _boot.RunUntil(() => _boot.PipelineStarts == 1 && Server.RequestsTo("/record").Length == 1, "the update pipeline and the step report");

        Assert.NotNull(LoginConfigMgr.Instance);
        Assert.Same(LoginConfigMgr.Instance, GameManager.Instance.configMgr);
        Assert.Equal(Server.Url("/updates/android-7/"), GameConfig.HotfixURL);
        var report = Assert.Single(Server.RequestsTo("/record"));
        Assert.Equal("POST", report.Method);
        Assert.Equal(
            new Dictionary<string, string> { ["stepId"] = "0", ["uuid"] = "device-42", ["appVer"] = "1.0.0", ["os"] = "Android" },
            report.Query);
        var info = _boot.World.Lines(LogLevel.Info);
        Assert.True(
            Array.IndexOf(info, "LoginConfigMgr.Instance.Parse Over") < Array.IndexOf(info, "ResUpdateManager.Instance.Init"),
            "the gate decides after the parse");
        Assert.Null(_boot.Screen.Dialog<WeiHuDialog>());
        Assert.Null(_boot.Screen.Dialog<ForcedUpdating>());
        Assert.Equal(1, boot.loginURLCount);
    }

    [Fact]
    public void WithoutTheUpdatePipelineTheHandOverIsLoggedAndSkipped()
    {
        Server.ConfigText = _boot.Config();
        _boot.Boot();
        EngineObject.DestroyImmediate(GameManager.Instance.resMar!);

        _boot.RunUntil(() => _boot.World.Lines(LogLevel.Info).Contains("ResUpdateManager.Instance.Init"), "the hand-over");

        Assert.Contains("ResUpdateManager is not there yet; starting the update pipeline is skipped", _boot.World.Lines(LogLevel.Warning));
    }

    [Fact]
    public void InMaintenanceTheDialogsOkAsksAgainHalfASecondLaterAndTheGameGoesOnOnceItIsOver()
    {
        Server.ConfigText = _boot.Config(d => d["maintain"]!["maintainOpen"] = 1);
        _boot.Boot();

        _boot.RunUntil(() => _boot.Screen.Dialog<WeiHuDialog>() != null, "the maintenance dialog");
        var first = _boot.Screen.Dialog<WeiHuDialog>()!;
        Assert.Equal(("Notification", "OK", true), (first.text_title!.Value, first.text_ok!.Value, first.isWeiHu));
        Assert.Equal(0, _boot.PipelineStarts);

        // Still in maintenance at the next answer: a new dialog shows it.
        _boot.World.Host.RunFrames(2);
        var pressed = EngineTime.TimeSinceStartAsDouble;
        first.btn_ok!.Press();
        Assert.True(first.IsDestroyed);
        _boot.RunUntil(() => _boot.Screen.Dialog<WeiHuDialog>() is { } d && d != first, "the second maintenance dialog");
        Assert.InRange(_requestTimes[1] - pressed, 0.5 - 1e-4, 0.5 + 1.5 / 60);
        Assert.Equal(2, Server.RequestsTo("/config").Length);

        Server.ConfigText = _boot.Config();
        _boot.Screen.Dialog<WeiHuDialog>()!.btn_ok!.Press();
        _boot.RunUntil(() => _boot.PipelineStarts == 1, "the update pipeline");

        Assert.Null(_boot.Screen.Dialog<WeiHuDialog>());
        Assert.Equal(3, Server.RequestsTo("/config").Length);
    }

    [Fact]
    public void WeihuFinishForAWhiteListedPlayerInMaintenanceClosesTheDialogAndStartsThePipeline()
    {
        Server.ConfigText = _boot.Config(d => d["maintain"]!["maintainOpen"] = 1);
        _boot.Boot();
        _boot.RunUntil(() => _boot.Screen.Dialog<WeiHuDialog>() != null, "the maintenance dialog");

        GameConfig.maintain!.isWhite = 1;
        GameEvent.SendEvent(GameEventType.Weihu_finish);

        Assert.Equal(1, _boot.PipelineStarts);
        Assert.Null(_boot.Screen.Dialog<WeiHuDialog>());
    }

    [Fact]
    public void ABrokenDocumentShowsTheMessageDialogWhoseButtonAsksAgain()
    {
        Server.ConfigText = WithReportUrl(Server.Url("/record"), d => d["Android"]!["review"] = "0");
        var boot = _boot.Boot();

        _boot.RunUntil(() => _boot.Screen.Dialog<MessageDialog>() != null, "the message dialog");
        _boot.World.Host.RunFrames(3);
        var dialog = _boot.Screen.Dialog<MessageDialog>()!;
        Assert.Equal(("Notice", "The network is abnormal. Please try again later.", "Try again"), (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_ok!.Value));
        Assert.Contains(_boot.World.Lines(LogLevel.Error), l => l.Contains("\"Android.review\" must be an integer", StringComparison.Ordinal));
        Assert.DoesNotContain("LoginConfigMgr.Instance.Parse Over", _boot.World.Lines(LogLevel.Info));
        Assert.Null(GameConfig.maintain);
        Assert.Equal(0, _boot.PipelineStarts);
        Assert.Single(Server.RequestsTo("/config"));

        Server.ConfigText = WithReportUrl(Server.Url("/record"));
        dialog.btn_ok!.Press();
        Assert.True(dialog.IsDestroyed);
        _boot.RunUntil(() => _boot.PipelineStarts == 1 && Server.RequestsTo("/record").Length == 1, "the update pipeline after asking again");

        Assert.Equal(2, Server.RequestsTo("/config").Length);
        Assert.Equal("0", Server.RequestsTo("/record")[0].Query["stepId"]);
        Assert.Equal(1, boot.loginURLCount); // the retry counter of failed requests is untouched
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAReportUrlTheBootSendsNoStepReport(bool emptyUrl)
    {
        Server.ConfigText = _boot.Config(d =>
        {
            foreach (var record in new[] { "Android", "Ios" })
            {
                if (emptyUrl)
                {
                    d[record]!["recodeUrl"] = "";
                }
                else
                {
                    d[record]!.AsObject().Remove("recodeUrl");
                }
            }
        });
        _boot.Boot();

        _boot.RunUntil(() => _boot.PipelineStarts == 1, "the update pipeline");
        _boot.World.Host.RunFrames(10);

        Assert.DoesNotContain(Server.Received, r => r.Method == "POST");
        Assert.DoesNotContain(_boot.World.Logged, e => e.Message.StartsWith("SendRecordMessage", StringComparison.Ordinal));
    }

    private string WithReportUrl(string url, Action<System.Text.Json.Nodes.JsonObject>? change = null) => _boot.Config(d =>
    {
        d["Android"]!["recodeUrl"] = url;
        change?.Invoke(d);
    });

    private void RecordRequest(LogEntry entry)
    {
        if (entry.Message.StartsWith("HttpPost: ", StringComparison.Ordinal) && Marlow.Engine.Routines.MainThread.IsCurrent)
        {
            _requestTimes.Add(EngineTime.TimeSinceStartAsDouble);
        }
    }
}
