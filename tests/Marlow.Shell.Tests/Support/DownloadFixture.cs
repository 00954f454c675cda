using System.Text;
using System.Text.Json.Nodes;
using Marlow.Engine.App;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>
/// A fresh installation, an update server and a download engine pointed at it with short waits, plus a
/// recorder of the engine's events. Modules are queued through the stored manifests, as the pipeline does.
/// </summary>
internal sealed class DownloadFixture : IAsyncDisposable
{
    private DownloadFixture(ShellEnvironment env, UpdateServer server)
    {
        Env = env;
        Server = server;
        Engine = new ResDownLoadManager
        {
            waitSleepTime = 20,
            ConnectTimeoutMs = 2000,
            ReadWriteTimeoutMs = 2000,
            ResponseReadTimeoutMs = 1000,
        };
        Recorder = new NotifyRecorder();
    }

    public ShellEnvironment Env { get; }

    public UpdateServer Server { get; }

    public ResDownLoadManager Engine { get; }

    public NotifyRecorder Recorder { get; }

    public string DownloadDirectory => Env.DownloadDirectory;

    public static async Task<DownloadFixture> StartAsync(RuntimePlatform platform = RuntimePlatform.DesktopPlayer)
    {
        var env = new ShellEnvironment(platform);
        try
        {
            var server = await UpdateServer.StartAsync();
            UsePipelineServer(server);
            return new DownloadFixture(env, server);
        }
        catch
        {
            env.Dispose();
            throw;
        }
    }

    /// <summary>Points the shell at the server (updates and step reports) as a parsed login configuration would.</summary>
    public static void UsePipelineServer(UpdateServer server)
    {
        GameConfig.HotfixURL = server.HotfixUrl;
        GameConfig.loginVersionData = new AndroidMaintain { hotfix = server.HotfixBase, hotfixVersion = UpdateServer.Version, recodeUrl = server.Server.Urls.Report };
    }

    /// <summary>Stores "files.txt" and "gamelist.json" naming the modules' files, then rebuilds the update lists.</summary>
    public static void StoreManifests(params (int Id, FileItem[] Files)[] modules)
    {
        Preferences.SetString(ManifestNames.FilesTxt, FileListText(modules.SelectMany(m => m.Files).DistinctBy(f => f.fileName)));
        Preferences.SetString(ManifestNames.GameListJson, GameListText(modules.Select(m => (m.Id, m.Files.Select(f => f.fileName).ToArray()))));
        LoadConfigFiles.Init();
    }

    public static string FileListText(IEnumerable<FileItem> files) =>
        string.Concat(files.Select(f => FileListEntry.ForDownload(f.fileName, f.md5, f.fileSize).ToLine() + "\n"));

    public static string GameListText(IEnumerable<(int Id, string[] Names)> modules)
    {
        var items = new JsonArray();
        foreach (var (id, names) in modules)
        {
            var files = new JsonArray();
            foreach (var name in names)
            {
                files.Add(new JsonObject { ["lua"] = 0, ["name"] = name });
            }

            items.Add(new JsonObject { ["id"] = id, ["loadscene"] = "", ["luapackage"] = "package_" + id, ["file"] = files });
        }

        return new JsonObject { ["gameitem"] = items }.ToJsonString();
    }

    /// <summary>Stores the manifests for the modules and queues them, in order, on the engine (not started yet).</summary>
    public void Queue(params (int Id, FileItem[] Files)[] modules)
    {
        StoreManifests(modules);
        foreach (var (id, _) in modules)
        {
            Engine.AddDownLoadModule(id);
        }
    }

    /// <summary>Writes the first bytes of a published file into the download directory, as an interrupted download leaves it.</summary>
    public string PlacePartial(string name, int length)
    {
        var path = DownloadDirectory + name;
        Directory.CreateDirectory(DownloadDirectory);
        File.WriteAllBytes(path, Server.Published(name).AsSpan(0, length).ToArray());
        return path;
    }

    public string PlaceFile(string name, byte[] bytes)
    {
        var path = DownloadDirectory + name;
        Directory.CreateDirectory(DownloadDirectory);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public byte[] Local(string name) => File.ReadAllBytes(DownloadDirectory + name);

    /// <summary>Waits for 7004 (nothing left queued); false after the time-out.</summary>
    public bool WaitForAllDone(TimeSpan? timeout = null) => Recorder.WaitForEvent(7004, 0, timeout);

    public static string Text(ResQueueItem item) => item.ToString();

    public async ValueTask DisposeAsync()
    {
        var thread = Engine.downLoadThread;
        Engine.Abort();
        thread?.Join(TimeSpan.FromSeconds(5));
        Recorder.Dispose();
        await Server.DisposeAsync();
        Env.Dispose();
    }

    public static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
