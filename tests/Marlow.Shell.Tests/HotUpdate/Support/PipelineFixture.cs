using System.IO.Compression;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>A call to the update dialog as the pipeline made it.</summary>
internal sealed record DialogCall(string Msg, string Title, string Confirm, string Cancel, int MsgType, Action? Confirmed, Action? Cancelled);

/// <summary>Records the prompts and dialogs; can answer the dialog's confirm button at once.</summary>
internal sealed class RecordingDialogs : IUpdateDialogs
{
    public List<string> Calls { get; } = [];

    public List<DialogCall> Dialogs { get; } = [];

    public bool ConfirmAtOnce { get; set; }

    public void ShowSysPrompt(string text) => Calls.Add("show " + text);

    public void HideSysPrompt() => Calls.Add("hide");

    public void OpenUpdataDialog(string msg, Action? action, Action? canleAction, string title, string confire, string cancle, int msgType)
    {
        Calls.Add("dialog " + msg);
        Dialogs.Add(new DialogCall(msg, title, confire, cancle, msgType, action, canleAction));
        if (ConfirmAtOnce)
        {
            action?.Invoke();
        }
    }
}

internal sealed class RecordingSteps : IStartStepReports
{
    public List<int> Steps { get; } = [];

    public void Report(int stepId) => Steps.Add(stepId);
}

internal sealed class RecordingModuleLoading : IUpdateModuleLoading
{
    public int Calls { get; private set; }

    public void InitSDKEnd_LoadModule(ResUpdateManager manager) => Calls++;
}

/// <summary>
/// One start of the application for the update pipeline: the headless frame loop, the manager object with
/// <see cref="ResUpdateManager"/>, recorders for the stages and the relayed events, and stand-ins for the
/// dialogs, step reports and module loading. The installation (preferences, cache, packaged content) and the
/// update server outlive it, so a test can start the application again.
/// </summary>
internal sealed class PipelineStart : IDisposable
{
    public const string Owner = "test";

    private readonly HeadlessHost _host;

    public PipelineStart(UpdateServer server, Action<ResDownLoadManager>? adjustEngine = null)
    {
        ResDownLoadManager.ResetInstance(TimeSpan.FromSeconds(5));
        UpdatePipelineLinks.Reset();
        BootLinks.Clear();
        GameEvent.RemoveEvent(null);
        DownloadFixture.UsePipelineServer(server);
        var engine = ResDownLoadManager.Instance;
        engine.waitSleepTime = 20;
        adjustEngine?.Invoke(engine);
        UpdatePipelineLinks.Dialogs = Dialogs;
        UpdatePipelineLinks.StepReports = Steps;
        UpdatePipelineLinks.ModuleLoading = ModuleLoading;
        GameEvent.RegisterEvent(Owner, GameEventType.Res_UpdateStatus, args => Stages.Add((int)(UpdateType)args[0]));
        for (var id = 7001; id <= 7008; id++)
        {
            var eventId = id;
            GameEvent.RegisterEvent(Owner, eventId, args => Relayed.Add((eventId, args)));
        }

        _host = new HeadlessHost();
        var managers = new SceneObject("GameManager");
        Manager = managers.AddComponent<ResUpdateManager>();
        // Its installed-hotfix check decides the first stage.
        managers.AddComponent<LoginConfigMgr>();
    }

    public ResUpdateManager Manager { get; }

    public RecordingDialogs Dialogs { get; } = new();

    public RecordingSteps Steps { get; } = new();

    public RecordingModuleLoading ModuleLoading { get; } = new();

    /// <summary>The stages announced with event 7000, in order.</summary>
    public List<int> Stages { get; } = [];

    /// <summary>What reached the event bus from the download engine.</summary>
    public List<(int Id, object[] Args)> Relayed { get; } = [];

    /// <summary>Starts the pipeline and runs frames until it has handed over to module loading.</summary>
    public void RunToEnd(TimeSpan? timeout = null)
    {
        Manager.Init();
        Assert.True(RunUntil(() => ModuleLoading.Calls > 0, timeout), "the pipeline did not finish; stages " + string.Join(",", Stages));
    }

    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null) => _host.RunUntil(condition, timeout ?? TimeSpan.FromSeconds(20));

    public void RunFrames(int count) => _host.RunFrames(count);

    public void Dispose()
    {
        _host.Dispose();
        ResDownLoadManager.ResetInstance(TimeSpan.FromSeconds(5));
        GameEvent.RemoveEvent(null);
        UpdatePipelineLinks.Reset();
        BootLinks.Clear();
    }
}

/// <summary>An installation and an update server for pipeline tests, with helpers for packaged and published content.</summary>
internal sealed class PipelineFixture : IAsyncDisposable
{
    private PipelineFixture(ShellEnvironment env, UpdateServer server)
    {
        Env = env;
        Server = server;
    }

    public ShellEnvironment Env { get; }

    public UpdateServer Server { get; }

    /// <summary>Where the application's packaged content lies on the desktop player.</summary>
    public string Packaged => AppConfig.AppContentPath();

    public static async Task<PipelineFixture> StartAsync()
    {
        var env = new ShellEnvironment();
        try
        {
            return new PipelineFixture(env, await UpdateServer.StartAsync());
        }
        catch
        {
            env.Dispose();
            throw;
        }
    }

    public PipelineStart Start(Action<ResDownLoadManager>? adjustEngine = null) => new(Server, adjustEngine);

    /// <summary>Publishes the four manifests for module 1 made of the files, with a version text.</summary>
    public void Publish(FileItem[] files, string versionJson = """{"resVersion":"1.2.3","netVersion":"5","clearCache":"1"}""")
    {
        Server.WriteManifest(ManifestNames.VersionJson, versionJson);
        Server.WriteManifest(ManifestNames.GameListJson, DownloadFixture.GameListText([(1, files.Select(f => f.fileName).ToArray())]));
        Server.WriteManifest(ManifestNames.FilesTxt, DownloadFixture.FileListText(files));
        Server.WriteManifest(ManifestNames.SpriteAtlasTxt, "icons|ui_" + files[0].fileName + "\n");
    }

    /// <summary>Packages content with the application: "data.zip" of the files and the four manifests naming them.</summary>
    public void Package(IEnumerable<(string Name, byte[] Bytes)> files, bool withArchive = true, string versionJson = """{"resVersion":"1.0.0","clearCache":"1"}""")
    {
        var list = files.ToArray();
        Directory.CreateDirectory(Packaged + "Android");
        if (withArchive)
        {
            using var zip = ZipFile.Open(Packaged + ManifestNames.DataZip, ZipArchiveMode.Create);
            foreach (var (name, bytes) in list)
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(bytes);
            }
        }

        var items = list.Select(f => new FileItem(f.Name, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(f.Bytes)), f.Bytes.Length)).ToArray();
        File.WriteAllText(Packaged + ManifestNames.VersionJson, versionJson);
        File.WriteAllText(Packaged + ManifestNames.GameListJson, DownloadFixture.GameListText([(1, items.Select(f => f.fileName).ToArray())]));
        File.WriteAllText(Packaged + "Android/" + ManifestNames.FilesTxt, DownloadFixture.FileListText(items));
        File.WriteAllText(Packaged + "Android/" + ManifestNames.SpriteAtlasTxt, "icons|packaged\n");
    }

    /// <summary>Marks a file as installed: its bytes in the download directory and its tag stored.</summary>
    public void Install(FileItem file, byte[] bytes)
    {
        Directory.CreateDirectory(Env.DownloadDirectory);
        File.WriteAllBytes(Env.DownloadDirectory + file.fileName, bytes);
        Preferences.SetString(file.fileName, file.md5);
    }

    /// <summary>Names of content files the server was asked for.</summary>
    public string[] Downloaded() => Server.Settle().Where(r => r.Path.Contains("/Android/", StringComparison.Ordinal)).Select(r => r.FileName).ToArray();

    public string[] ManifestRequests() => Server.Settle().Where(r => !r.Path.Contains("/Android/", StringComparison.Ordinal)).Select(r => r.FileName).ToArray();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Env.Dispose();
    }
}
