using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The relay of the engine's events, the manifest fetch loop, "version.json", and the script-called operations.</summary>
[Collection(ShellGlobals.Name)]
public sealed class UpdatePipelineRelayTests
{
    private static readonly byte[] A = UpdateServer.Bytes(20_000, 1);

    [Fact]
    public async Task EngineEventsBecomeTheConnectionDialogAndBusEventsButTheInstalledRecordStaysInside()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A);
        fx.Publish([a]);
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Truncate, Times = 4 });
        using var start = fx.Start();
        var dialogOnScreenWhenRelayed = false;
        GameEvent.RegisterEvent("probe", GameEventType.Res_ManualRecoverDownLoad, _ => dialogOnScreenWhenRelayed = start.Screen.Dialog<ForcedUpdating>() != null);

        start.Manager.Init();
        Assert.True(start.RunUntil(() => start.Screen.Dialog<ForcedUpdating>() != null));
        start.RunFrames(2);

        var dialog = start.Screen.Dialog<ForcedUpdating>()!;
        Assert.Equal(
            ("提示", "連接中斷，請確認網路狀況後，再次嘗試。", "重試", "退出"),
            (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_confire!.Value, dialog.text_cancle!.Value));
        Assert.Equal((false, true, true), (dialog.btn_ok!.SceneObject.ActiveSelf, dialog.btn_confire!.SceneObject.ActiveSelf, dialog.btn_cancle!.SceneObject.ActiveSelf));
        Assert.True(dialogOnScreenWhenRelayed);
        Assert.Null(start.Screen.PromptText); // the last attempt's start took the error prompt away
        Assert.Equal([7002, 7008], start.Relayed.Select(r => r.Id).Where(id => id != 7001));
        Assert.Equal(1000, (int)start.Manager.loadStage);

        dialog.btn_confire.Press();
        Assert.True(dialog.IsDestroyed);
        Assert.True(start.RunUntil(() => start.Finished));

        Assert.DoesNotContain(start.Relayed, r => r.Id is 7005 or 7006 or 7007);
        var ids = start.Relayed.Select(r => r.Id).Where(id => id != 7001).ToArray();
        Assert.Equal([7002, 7008, 7003, 7004], ids);
        var progress = start.Relayed.Where(r => r.Id == 7001).Select(r => (long)r.Args[2]).ToArray();
        Assert.Equal(20_000, progress[^1]);
        Assert.Equal(1, (int)start.Relayed.First(r => r.Id == 7003).Args[0]);
        Assert.Equal(a.md5, Preferences.GetString("a.bin"));
        Assert.False(Preferences.Store.HasUnsavedChanges);
        Assert.True(start.RunUntil(() => start.StepReports.Length == 2));
        Assert.Equal([1, 2], start.StepReports.Order());
    }

    [Fact]
    public async Task ADownloadErrorShowsThePromptOnTheSystemCanvasUntilTheNextAttemptOrFiveSeconds()
    {
        await using var fx = await PipelineFixture.StartAsync();
        using var start = fx.Start();

        ResDownLoadManager.NotifyQueue.Add(new ResQueueItem((int)GameEventType.Res_DownLoadError, "a.bin"));
        start.RunFrames(1);
        Assert.Equal("Downloading error...", start.Screen.PromptText);
        Assert.Equal(["SysPrompt"], start.Screen.SystemPanels());

        ResDownLoadManager.NotifyQueue.Add(new ResQueueItem((int)GameEventType.Res_RecoverDownLoad, "a.bin"));
        start.RunFrames(1);
        Assert.Null(start.Screen.PromptText);
        Assert.Empty(start.Screen.SystemPanels());

        // Without a next attempt the prompt takes itself away 5 seconds after it was shown.
        ResDownLoadManager.NotifyQueue.Add(new ResQueueItem((int)GameEventType.Res_DownLoadError, "a.bin"));
        start.RunFrames(1);
        start.RunFrames(60 * 5 - 10);
        Assert.Equal("Downloading error...", start.Screen.PromptText);
        start.RunFrames(20);
        Assert.Null(start.Screen.PromptText);
        Assert.Empty(start.Relayed);
    }

    [Fact]
    public async Task AManifestServerThatFailsTwiceShowsThePromptOnScreenAndThePipelineGoesOn()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A);
        fx.Publish([a]);
        fx.Server.Faults.Add(new FaultRule { Path = "gamelist.json", Mode = FaultMode.ServerError, Times = 2 });
        using var start = fx.Start();

        start.Manager.Init();
        Assert.True(start.RunUntil(() => start.Screen.PromptText != null));
        Assert.Equal("Downloading error...", start.Screen.PromptText);
        Assert.Equal(["SysPrompt"], start.Screen.SystemPanels());
        Assert.True(start.RunUntil(() => start.Finished));

        Assert.Equal([15, 20, 17, 90, 1000, 95], start.Stages);
        string[] pass = ["version.json", "gamelist.json"];
        Assert.Equal([.. pass, .. pass, .. ManifestNames.All], fx.ManifestRequests());
        // Shown after each failed pass, taken away when the next pass begins a second later.
        Assert.Equal(["Downloading error...", null, "Downloading error...", null], start.Screen.PromptsSeen);
        Assert.Empty(start.Screen.SystemPanels());
        Assert.False(start.Manager.loadFileFaild);
    }

    [Theory]
    [InlineData("""{"resVersion":"2.5.9","netVersion":8,"clearCache":"x"}""", "2.5.9", "2", "5", "9", "8")]
    [InlineData("""{"resVersion":"3.1","netVersion":"n1"}""", "3.1", "3", "1", "1", "n1")]
    [InlineData("""{"netVersion":{"a":1}}""", "1.0.0", "1", "0", "1", """{"a":1}""")]
    [InlineData("""{}""", "1.0.0", "1", "0", "1", "1")]
    public async Task VersionJsonFillsTheVersionFieldsThatItCarries(string versionJson, string res, string app, string hotfix1, string hotfix2, string net)
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Publish([fx.Server.AddFile("a.bin", A)], versionJson);
        using var start = fx.Start();

        start.RunToEnd();

        var m = start.Manager;
        Assert.Equal((res, app, hotfix1, hotfix2, net), (m.netResVersion, m.appVersion, m.hotfixVersion1, m.hotfixVersion2, m.netVersion));
    }

    [Fact]
    public async Task DownloadStatusFollowsAModuleFromNeededThroughQueuedToInstalled()
    {
        await using var fx = await PipelineFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", A);
        var extra = fx.Server.AddFile("extra.bin", UpdateServer.Bytes(50_000, 2));
        fx.Publish([a]);
        fx.Server.WriteManifest(ManifestNames.GameListJson, DownloadFixture.GameListText([(1, ["a.bin"]), (2, ["extra.bin"])]));
        fx.Server.WriteManifest(ManifestNames.FilesTxt, DownloadFixture.FileListText([a, extra]));
        fx.Server.Faults.Add(new FaultRule { Path = "extra.bin", Mode = FaultMode.Stall, AfterBytes = 10_000, StallMilliseconds = 500, Times = 1 });
        using var start = fx.Start();
        start.RunToEnd();
        Assert.Equal(0, start.Manager.GetDownLoadStatus(1));
        Assert.Equal(1, start.Manager.GetDownLoadStatus(2));
        Assert.Equal(0, start.Manager.GetDownLoadStatus(3));

        start.Manager.AddDownLoadModule(2);

        Assert.Equal(2, start.Manager.GetDownLoadStatus(2));
        Assert.True(start.RunUntil(() => start.Relayed.Any(r => r.Id == 7003 && (int)r.Args[0] == 2)));
        Assert.Equal(0, start.Manager.GetDownLoadStatus(2));
        Assert.Equal(extra.md5, Preferences.GetString("extra.bin"));
    }

    [Fact]
    public async Task LoadLocalConfigReplacesTheStoredManifestsThatThePackageHolds()
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Package([("a.bin", A)], withArchive: false, versionJson: """{"resVersion":"0.9.0"}""");
        File.Delete(fx.Packaged + "Android/" + ManifestNames.SpriteAtlasTxt);
        foreach (var name in ManifestNames.All)
        {
            Preferences.SetString(name, "stored " + name);
        }

        using var start = fx.Start();
        var routine = start.Manager.LoadLocalConfig();
        Assert.True(start.RunUntil(() => routine.IsDone));

        Assert.Equal("""{"resVersion":"0.9.0"}""", Preferences.GetString("version.json"));
        Assert.Contains("/Android/a.bin|", Preferences.GetString("files.txt"), StringComparison.Ordinal);
        Assert.StartsWith("{\"gameitem\"", Preferences.GetString("gamelist.json"), StringComparison.Ordinal);
        Assert.Equal("stored spriteAtlas.txt", Preferences.GetString("spriteAtlas.txt"));
        Assert.Equal(UpdateType.none, start.Manager.loadStage);
        Assert.Empty(start.Stages);
    }

    [Fact]
    public async Task ThreadCopyAndUnZipUnpacksOnItsOwnThreadAndReportsAMissingArchive()
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Package([("a.bin", A), ("b.bin", [1, 2, 3])]);
        var target = fx.Env.Root + "/copy/";
        Directory.CreateDirectory(target);
        GameConfig.adir = fx.Packaged;
        GameConfig.dir = target;
        using var start = fx.Start();

        start.Manager.ThreadCopyAndUnZip();

        Assert.True(SpinWait.SpinUntil(() => File.Exists(target + "Android/b.bin") && !File.Exists(target + "data.zip"), TimeSpan.FromSeconds(10)));
        Assert.Equal(A, File.ReadAllBytes(target + "Android/a.bin"));

        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        Log.MessageReceived += OnLog;
        try
        {
            GameConfig.adir = fx.Env.Root + "/nowhere/";
            start.Manager.ThreadCopyAndUnZip();
            Assert.True(SpinWait.SpinUntil(() => { lock (errors) return errors.Contains("线程加载data.zip出错."); }, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public async Task DestroyingTheManagerAbortsTheEngineAndDropsItsHandlers()
    {
        await using var fx = await PipelineFixture.StartAsync();
        fx.Publish([fx.Server.AddFile("a.bin", A)]);
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Stall, AfterBytes = 100, StallMilliseconds = 10_000 });
        using var start = fx.Start();
        start.Manager.Init();
        Assert.True(start.RunUntil(() => start.Manager.loadStage == UpdateType.loadingWait));
        Assert.Contains("ResUpdate", GameEvent.Bus.OwnersOf(7004));
        var worker = ResDownLoadManager.Instance.downLoadThread!;

        EngineObject.DestroyImmediate(start.Manager.SceneObject);

        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.DoesNotContain("ResUpdate", GameEvent.Bus.OwnersOf(7004));
        Assert.Null(ResUpdateManager.Instance);
    }
}
