using Marlow.Engine.App;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Shell.Analytics;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Net;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Tests.Shell;

[Collection(RunAlone.Name)]
public sealed class MainGameBootTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    private ShellScreen _screen = null!;

    /// <summary>World time of each "HttpPost: " and "Error HttpPost: " line, in order.</summary>
    private readonly List<(string Line, double At)> _timeline = [];

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new ShellWorld($$"""{ "shell": { "loginConfigUrl": "{{_server.Url("/config")}}" } }""");
        _screen = new ShellScreen();
        Log.MessageReceived += RecordTimeline;
    }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= RecordTimeline;
        _screen.Dispose();
        _world.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void CreationFixesTheProcessSettingsMakesTheManagersAndStartsAnalytics()
    {
        HttpTransport.MaxConnectionsPerHost = 7;
        var boot = new SceneObject("Boot").AddComponent<MainGame>();

        Assert.Equal(100, HttpTransport.MaxConnectionsPerHost);
        Assert.Equal(60, EngineTime.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.NotNull(WebRequestManager.Instance);
        Assert.NotNull(AnalyticsBoot.Vendors);
        Assert.Equal(["MainGame"], GameEvent.Bus.OwnersOf((int)GameEventType.Weihu_finish));
        Assert.Contains("游戏初始化Init    结束~~~~~~~~~~~~~~~~~~~~~~~~~~~~", _world.Lines(LogLevel.Info));

        // Until the first frame nothing is requested.
        Assert.Empty(_server.Received);
        EngineObjectDestroy(boot.SceneObject);
        Assert.Empty(GameEvent.Bus.OwnersOf((int)GameEventType.Weihu_finish));
    }

    [Theory]
    [InlineData("{}", 0, false, false, false, true, true)] // the component's own defaults
    [InlineData("""{ "netType": "net_Official", "useLuaABMode": true, "useResABMode": true, "isConnectNetWork": true, "isResUpdate": false, "isOpenLogin": false }""",
        5, true, true, true, false, false)]
    [InlineData("""{ "netType": 3, "isResUpdate": "false" }""", 3, false, false, false, false, true)]
    [InlineData("""{ "netType": "net_Nowhere" }""", 0, false, false, false, true, true)] // not a selection: kept, with a warning
    public void TheBootSettingsWinOverTheComponentsAndAreCopiedIntoTheAppAndGameSettings(
        string boot, int netType, bool luaBundles, bool resBundles, bool connect, bool resUpdate, bool openLogin)
    {
        _world.Dispose();
        _world = new ShellWorld($$"""{ "shell": { "loginConfigUrl": "{{_server.Url("/config")}}", "boot": {{boot}} } }""");
        AppConfig.isOpenLogin = !openLogin;
        AppConfig.isResUpdate = !resUpdate;

        var main = new SceneObject("Boot").AddComponent<MainGame>();

        Assert.Equal((MainGame.NetType)netType, main.netType);
        Assert.Equal((MainGame.NetType)netType, GameConfig.serverNetType);
        Assert.Equal(
            (luaBundles, resBundles, connect, resUpdate, openLogin),
            (AppConfig.LuaBundleMode, AppConfig.ResBundleMode, AppConfig.isConnectNetWork, AppConfig.isResUpdate, AppConfig.isOpenLogin));
        Assert.Equal(resUpdate, main.isResUpdate);
        Assert.Equal(boot.Contains("net_Nowhere", StringComparison.Ordinal), _world.Lines(LogLevel.Warning).Any(l => l.Contains("net_Nowhere", StringComparison.Ordinal)));
    }

    [Fact]
    public void WeihuFinishReEntersTheGateDecision()
    {
        _server.RefuseConfig = int.MaxValue / 2;
        new SceneObject("Boot").AddComponent<MainGame>();
        GameConfig.maintain = new Maintain { maintainOpen = 0 };

        GameEvent.SendEvent(GameEventType.Weihu_finish);

        // Out of maintenance, the gate hands over to the update pipeline.
        Assert.Contains("ResUpdateManager.Instance.Init", _world.Lines(LogLevel.Info));
        Assert.NotEqual(UpdateType.none, GameManager.Instance.resMar!.loadStage);
    }

    [Fact]
    public void ThreeFailuresGiveTwoSilentRetriesOneSecondApartThenTheDialogWhoseOkRetriesAtOnce()
    {
        _server.RefuseConfig = 4;
        _server.ConfigText = LoginDocs.Text(d =>
        {
            d["Android"]!["recodeUrl"] = _server.Url("/record");
            d["Android"]!["hotFix"] = _server.Url("/updates/");
        });
        var boot = new SceneObject("Boot").AddComponent<MainGame>();

        _world.RunUntil(() => _screen.Dialog<ForcedUpdating>() != null, "the dialog after three failures");
        Assert.Equal(3, _server.RequestsTo("/config").Length);
        Assert.Equal(4, boot.loginURLCount);
        var dialog = _screen.Dialog<ForcedUpdating>()!;
        Assert.Equal(
            ("連接中斷，請確認網路狀況後，再次嘗試。", "提示", "OK"),
            (dialog.text_msg!.Value, dialog.text_title!.Value, dialog.text_ok!.Value));
        Assert.Equal((true, false), (dialog.btn_ok!.SceneObject.ActiveSelf, dialog.btn_cancle!.SceneObject.ActiveSelf));

        // Each silent retry is sent waitRequestTime (1 s) after the failure it answers; the dialog follows the third at once.
        var lines = _timeline.Select(t => t.Line).ToArray();
        Assert.Equal(["HttpPost: ", "Error HttpPost: ", "HttpPost: ", "Error HttpPost: ", "HttpPost: ", "Error HttpPost: "], lines);
        for (var i = 1; i < 5; i += 2)
        {
            var wait = _timeline[i + 1].At - _timeline[i].At;
            Assert.InRange(wait, 1.0 - 1e-4, 1.0 + 2.5 / 60);
        }

        // OK sends the request again at once; the fourth failure shows the dialog again, with no silent retry.
        dialog.btn_ok.Press();
        Assert.True(dialog.IsDestroyed);
        Assert.Equal("HttpPost: ", _timeline[^1].Line);
        _world.RunUntil(() => _screen.Dialog<ForcedUpdating>() != null, "the dialog after the fourth failure");
        Assert.Equal(4, _server.RequestsTo("/config").Length);
        Assert.Equal(5, boot.loginURLCount);

        _screen.Dialog<ForcedUpdating>()!.btn_ok!.Press();
        _world.RunUntil(() => GameManager.Instance.resMar!.loadStage != UpdateType.none && _server.RequestsTo("/record").Length == 1, "the gate decision after the answer");
        Assert.Equal(_server.Url("/updates/android-7/"), GameConfig.HotfixURL);
        Assert.Equal("0", Assert.Single(_server.RequestsTo("/record")).Query["stepId"]);
        Assert.Contains("Success HttpPost: " + _server.ConfigText, _world.Lines(LogLevel.Info));
        Assert.Contains("LoginConfigMgr.Instance.Parse Over", _world.Lines(LogLevel.Info));
        Assert.Equal(5, _server.RequestsTo("/config").Length);
    }

    [Fact]
    public void WithoutHotUpdateNothingIsRequestedAndThePipelineStartsTwoSecondsAfterTheFirstFrame()
    {
        _world.Dispose();
        _world = new ShellWorld(
            $$"""{ "shell": { "loginConfigUrl": "{{_server.Url("/config")}}", "boot": { "isResUpdate": false } } }""");
        double? startedAt = null;
        GameEvent.RegisterEvent("test", GameEventType.Res_UpdateStatus, _ => startedAt ??= EngineTime.TimeSinceStartAsDouble);
        var boot = new SceneObject("Boot").AddComponent<MainGame>();
        Assert.False(boot.isResUpdate);

        _world.Host.RunFrames(1);
        var firstFrame = EngineTime.TimeSinceStartAsDouble;
        _world.Host.RunFor(2.5f);

        Assert.NotNull(startedAt);
        Assert.InRange(startedAt!.Value - firstFrame, 2.0 - 1e-4, 2.0 + 1.5 / 60);
        Assert.Empty(_server.Received);
        Assert.DoesNotContain(_world.Lines(LogLevel.Info), l => l.StartsWith("HttpPost: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAnswerWithNoConfigurationManagerStopsAfterLoggingIt()
    {
        new SceneObject("Boot").AddComponent<MainGame>();
        EngineObject.DestroyImmediate(GameManager.Instance.configMgr!);

        _world.RunUntil(() => _world.Lines(LogLevel.Info).Any(l => l.StartsWith("Success HttpPost: ", StringComparison.Ordinal)), "the answer");
        _world.Host.RunFrames(3);

        Assert.Contains("LoginConfigMgr is not there yet; reading the login configuration is skipped", _world.Lines(LogLevel.Warning));
        Assert.DoesNotContain("LoginConfigMgr.Instance.Parse Over", _world.Lines(LogLevel.Info));
        Assert.Equal(UpdateType.none, GameManager.Instance.resMar!.loadStage);
    }

    [Theory]
    [InlineData(1080, 2400, 0f)] // quotients 1 and 1
    [InlineData(1536, 2048, 1f)] // quotients 2 and 1
    [InlineData(720, 1280, 0f)]
    [InlineData(1439, 1280, 0f)] // a wider ratio, but the truncated quotients are both 1
    [InlineData(1440, 1280, 1f)]
    [InlineData(719, 1279, 0f)]  // both quotients 0
    [InlineData(2160, 3840, 0f)]
    public void TheCanvasMatchComparesTruncatedQuotients(int width, int height, float match)
    {
        Assert.Equal(match, MainGame.CanvasMatch(width, height));
    }

    [Theory]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 2400, 0f)]
    public void CreationWritesTheMatchIntoTheFiveCanvasScalersAndNamesAMissingOne(int width, int height, float match)
    {
        var scalers = new[] { "Canvas", "CanvasNormal", "CanvasUp", "CanvasSys" }
            .Select(n => new SceneObject(n).AddComponent<CanvasScaler>())
            .ToArray();
        foreach (var scaler in scalers)
        {
            scaler.MatchWidthOrHeight = 0.5f;
        }

        Screen.SetSize(width, height);
        try
        {
            new SceneObject("Boot").AddComponent<MainGame>();
        }
        finally
        {
            Screen.SetSize(720, 1280);
        }

        Assert.All(scalers, s => Assert.Equal(match, s.MatchWidthOrHeight));
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.Contains("\"CanvasThird\"", StringComparison.Ordinal));
    }

    private static void EngineObjectDestroy(SceneObject obj) => EngineObject.DestroyImmediate(obj);

    private void RecordTimeline(LogEntry entry)
    {
        foreach (var prefix in new[] { "Error HttpPost: ", "HttpPost: " })
        {
            if (entry.Message.StartsWith(prefix, StringComparison.Ordinal) && Marlow.Engine.Routines.MainThread.IsCurrent)
            {
                lock (_timeline)
                {
                    _timeline.Add((prefix, EngineTime.TimeSinceStartAsDouble));
                }

                return;
            }
        }
    }
}
