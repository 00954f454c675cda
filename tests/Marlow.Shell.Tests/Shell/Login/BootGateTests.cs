using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.Tests.Support;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>The boot with the real login configuration manager, against a local configuration server.</summary>
[Collection(ShellWorldCollection.Name)]
public sealed class BootGateTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    private readonly List<double> _requestTimes = [];
    private readonly List<(Maintain Maintain, Action Action)> _refreshes = [];
    private readonly List<MsgData> _messages = [];
    private readonly List<UpdateDialogCall> _updateDialogs = [];
    private int _pipelineStarts;
    private int _closes;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new ShellWorld($$"""{ "shell": { "loginConfigUrl": "{{_server.Url("/config")}}" } }""");
        Log.MessageReceived += RecordRequest;
    }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= RecordRequest;
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void OutOfMaintenanceTheBootReportsStepZeroClosesAnyMaintenanceDialogAndStartsThePipeline()
    {
        _server.ConfigText = WithReportUrl(_server.Url("/record"));
        var boot = StartBoot();

        _world.RunUntil(() => _pipelineStarts == 1 && _server.RequestsTo("/record").Length == 1, "the update pipeline and the step report");

        Assert.NotNull(LoginConfigMgr.Instance);
        Assert.Same(LoginConfigMgr.Instance, GameManager.Instance.configMgr);
        Assert.Equal("http://android.example/hotfix/android-7/", GameConfig.HotfixURL);
        var report = Assert.Single(_server.RequestsTo("/record"));
        Assert.Equal("POST", report.Method);
        Assert.Equal(
            new Dictionary<string, string> { ["stepId"] = "0", ["uuid"] = "device-42", ["appVer"] = "1.0.0", ["os"] = "Android" },
            report.Query);
        var info = _world.Lines(LogLevel.Info);
        Assert.True(
            Array.IndexOf(info, "LoginConfigMgr.Instance.Parse Over") < Array.IndexOf(info, "ResUpdateManager.Instance.Init"),
            "the gate decides after the parse");
        Assert.Equal(1, _closes);
        Assert.Empty(_refreshes);
        Assert.Empty(_updateDialogs);
        Assert.Equal(1, boot.loginURLCount);
    }

    [Fact]
    public void UntilThePipelineIsInstalledTheHandOverIsTheLastStepAndIsLogged()
    {
        _server.ConfigText = LoginDocs.Text();
        StartBoot();
        BootLinks.StartUpdatePipeline = null;

        _world.RunUntil(() => _world.Lines(LogLevel.Info).Contains("ResUpdateManager.Instance.Init"), "the hand-over");

        Assert.Contains("boot: ResUpdateManager.Init is not installed; skipped", _world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void InMaintenanceTheDialogsOkAsksAgainHalfASecondLaterAndTheGameGoesOnOnceItIsOver()
    {
        _server.ConfigText = LoginDocs.Text(d => d["maintain"]!["maintainOpen"] = 1);
        StartBoot();

        _world.RunUntil(() => _refreshes.Count == 1, "the maintenance dialog");
        Assert.Same(GameConfig.maintain, _refreshes[0].Maintain);
        Assert.Equal(1, _refreshes[0].Maintain.maintainOpen);
        Assert.Equal(0, _pipelineStarts);

        // Still in maintenance at the next answer: the dialog is refreshed again.
        _world.Host.RunFrames(2);
        var pressed = EngineTime.TimeSinceStartAsDouble;
        _refreshes[0].Action();
        _world.RunUntil(() => _refreshes.Count == 2, "the second refresh");
        Assert.InRange(_requestTimes[1] - pressed, 0.5 - 1e-4, 0.5 + 1.5 / 60);
        Assert.Equal(2, _server.RequestsTo("/config").Length);

        _server.ConfigText = LoginDocs.Text();
        _refreshes[1].Action();
        _world.RunUntil(() => _pipelineStarts == 1, "the update pipeline");

        Assert.Equal(2, _refreshes.Count);
        Assert.Equal(1, _closes);
    }

    [Fact]
    public void WeihuFinishForAWhiteListedPlayerInMaintenanceStartsThePipeline()
    {
        _server.ConfigText = LoginDocs.Text(d => d["maintain"]!["maintainOpen"] = 1);
        StartBoot();
        _world.RunUntil(() => _refreshes.Count == 1, "the maintenance dialog");

        GameConfig.maintain!.isWhite = 1;
        GameEvent.SendEvent(GameEventType.Weihu_finish);

        Assert.Equal(1, _pipelineStarts);
        Assert.Single(_refreshes);
    }

    [Fact]
    public void ABrokenDocumentShowsTheMessageDialogWhoseButtonAsksAgain()
    {
        _server.ConfigText = WithReportUrl(_server.Url("/record"), d => d["Android"]!["review"] = "0");
        var boot = StartBoot();

        _world.RunUntil(() => _messages.Count == 1, "the message dialog");
        _world.Host.RunFrames(3);
        var dialog = _messages[0];
        Assert.Equal(("loginurl_title", "The network is abnormal. Please try again later.", "try", 1), (dialog.titleKey, dialog.msgKey, dialog.OkKey, dialog.MsgType));
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains("\"Android.review\" must be an integer", StringComparison.Ordinal));
        Assert.DoesNotContain("LoginConfigMgr.Instance.Parse Over", _world.Lines(LogLevel.Info));
        Assert.Null(GameConfig.maintain);
        Assert.Equal(0, _pipelineStarts);
        Assert.Single(_server.RequestsTo("/config"));

        _server.ConfigText = WithReportUrl(_server.Url("/record"));
        dialog.action!();
        _world.RunUntil(() => _pipelineStarts == 1 && _server.RequestsTo("/record").Length == 1, "the update pipeline after asking again");

        Assert.Equal(2, _server.RequestsTo("/config").Length);
        Assert.Equal("0", _server.RequestsTo("/record")[0].Query["stepId"]);
        Assert.Equal(1, boot.loginURLCount); // the retry counter of failed requests is untouched
    }

    [Fact]
    public void AForcedUpdateWinsOutOfMaintenanceButNotInIt()
    {
        _world.Dispose();
        _world = new ShellWorld("""{ "engine": { "platform": "Android", "version": "1.0.0" } }""");
        var boot = StartBoot(); // no frame runs: the configuration is handed in directly
        var gate = LoginConfigMgr.Instance!;

        gate.Parse(LoginDocs.Text(d =>
        {
            d["maintain"]!["forceVersionAndroid"] = "1.0.1";
            d["maintain"]!["maintainOpen"] = 1;
        }));
        boot.CheckGameStatus();
        Assert.Single(_refreshes);
        Assert.Empty(_updateDialogs);

        gate.Parse(LoginDocs.Text(d => d["maintain"]!["forceVersionAndroid"] = "1.0.1"));
        boot.CheckGameStatus();

        var dialog = Assert.Single(_updateDialogs);
        Assert.Equal(("Please update to 1.0.1", "强更提示"), (dialog.Msg, dialog.Title));
        Assert.Equal(0, _pipelineStarts);
        Assert.Equal(0, _closes);
        Assert.DoesNotContain("ResUpdateManager.Instance.Init", _world.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAReportUrlTheBootSendsNoStepReport(bool emptyUrl)
    {
        _server.ConfigText = LoginDocs.Text(d =>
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
        StartBoot();

        _world.RunUntil(() => _pipelineStarts == 1, "the update pipeline");
        _world.Host.RunFrames(10);

        Assert.Equal(["/config"], _server.Received.Select(r => r.Path).Distinct());
        Assert.DoesNotContain(_world.Logged, e => e.Message.StartsWith("SendRecordMessage", StringComparison.Ordinal));
    }

    private static string WithReportUrl(string url, Action<System.Text.Json.Nodes.JsonObject>? change = null) => LoginDocs.Text(d =>
    {
        d["Android"]!["recodeUrl"] = url;
        change?.Invoke(d);
    });

    /// <summary>The boot component with the registry's managers, and the links outside this part recorded.</summary>
    private MainGame StartBoot()
    {
        Preferences.SetString(DeviceIdentifier.PreferenceKey, "device-42");
        var boot = new SceneObject("Boot").AddComponent<MainGame>();
        BootLinks.StartUpdatePipeline = () => _pipelineStarts++;
        BootLinks.CloseMaintenanceDialog = () => _closes++;
        BootLinks.RefreshMaintenanceDialog = (maintain, action) => _refreshes.Add((maintain, action));
        BootLinks.OpenMessageDialog = _messages.Add;
        BootLinks.OpenUpdateDialog = (msg, action, cancel, title, confirm, cancelLabel, type) =>
            _updateDialogs.Add(new UpdateDialogCall(msg, action, cancel, title, confirm, cancelLabel, type));
        return boot;
    }

    private void RecordRequest(LogEntry entry)
    {
        if (entry.Message.StartsWith("HttpPost: ", StringComparison.Ordinal) && Marlow.Engine.Routines.MainThread.IsCurrent)
        {
            _requestTimes.Add(EngineTime.TimeSinceStartAsDouble);
        }
    }
}
