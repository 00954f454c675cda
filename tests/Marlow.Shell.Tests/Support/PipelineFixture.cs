using System.IO.Compression;
using Marlow.Engine.Hosting;
using Marlow.Engine.Storage;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>
/// One start of the application for the update pipeline, as a new process on the same installation: the
/// headless frame loop, the start scene's canvases, and the registry's managers that the pipeline works with
/// (the UI manager, the pipeline, the login configuration manager, the device bridge), with recorders for the
/// stages and the relayed events. The boot's settings for the start (bundle modes, hot update, review, the
/// packaged content's location) are those set before it. The installation (preferences, cache, packaged
/// content) and the update server outlive it, so a test can start the application again.
/// </summary>
internal sealed class PipelineStart : IDisposable
{
    public const string Owner = "test";

    private readonly HeadlessHost _host;
    private readonly UpdateServer _server;

    public PipelineStart(UpdateServer server, Action<ResDownLoadManager>? adjustEngine = null)
    {
        _server = server;
        var boot = (AppConfig.LuaBundleMode, AppConfig.ResBundleMode, AppConfig.isResUpdate, GameConfig.isReview, GameConfig.adir, GameConfig.dir);
        _host = new HeadlessHost();
        ShellProcess.Reset();
        (AppConfig.LuaBundleMode, AppConfig.ResBundleMode, AppConfig.isResUpdate, GameConfig.isReview, GameConfig.adir, GameConfig.dir) = boot;
        DownloadFixture.UsePipelineServer(server);
        server.Server.Reports.Clear();
        var engine = ResDownLoadManager.Instance;
        engine.waitSleepTime = 20;
        adjustEngine?.Invoke(engine);
        GameEvent.RegisterEvent(Owner, GameEventType.Res_UpdateStatus, args => Stages.Add((int)(UpdateType)args[0]));
        for (var id = 7001; id <= 7008; id++)
        {
            var eventId = id;
            GameEvent.RegisterEvent(Owner, eventId, args => Relayed.Add((eventId, args)));
        }

        Screen = new ShellScreen();
        var registry = GameManager.Instance;
        registry.AddOnecComponent<CSUIManager>();
        Manager = registry.AddOnecComponent<ResUpdateManager>();
        // Its installed-hotfix check decides the first stage.
        registry.AddOnecComponent<LoginConfigMgr>();
        registry.AddOnecComponent<DeviceInteract>();
    }

    public ResUpdateManager Manager { get; }

    /// <summary>The system canvas the prompts and dialogs appear on.</summary>
    public ShellScreen Screen { get; }

    /// <summary>The stages announced with event 7000, in order.</summary>
    public List<int> Stages { get; } = [];

    /// <summary>What reached the event bus from the download engine.</summary>
    public List<(int Id, object[] Args)> Relayed { get; } = [];

    /// <summary>The step ids of the start-up step reports the server received, in order.</summary>
    public int[] StepReports => _server.Server.Reports.Reports.Select(r => r.StepId).ToArray();

    /// <summary>Whether the pipeline's last stage has run (it hands over to module loading and reports step 2).</summary>
    public bool Finished => Stages.Contains((int)UpdateType.loadSucess);

    /// <summary>Starts the pipeline and runs frames until it has handed over to module loading and step 2 has arrived.</summary>
    public void RunToEnd(TimeSpan? timeout = null)
    {
        Manager.Init();
        Assert.True(RunUntil(() => Finished, timeout), "the pipeline did not finish; stages " + string.Join(",", Stages));
        Assert.True(RunUntil(() => StepReports.Contains(2), timeout), "step report 2 did not arrive; reports " + string.Join(",", StepReports));
    }

    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null) => _host.RunUntil(condition, timeout ?? TimeSpan.FromSeconds(20));

    public void RunFrames(int count) => _host.RunFrames(count);

    /// <summary>The process ends: the managers are destroyed, which stops the download engine.</summary>
    public void Dispose()
    {
        Screen.Dispose();
        _host.Dispose();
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
