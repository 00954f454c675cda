using System.Security.Cryptography;
using Marlow.Engine.Storage;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The road of one start, end to end: each start is a fresh player process (headless) on a data directory of
/// its own, against the development servers running in the test, checked step by step from the player's log
/// (with --trace-events, the event bus's road events are log lines too), from what the servers saw and from
/// what the start left on disk.
/// </summary>
[Collection(PlayerGlobals.Name)]
public sealed class StartRoadTests : IAsyncLifetime
{
    private const string LobbyOpen = "Lobby: panel open with 1 game module(s)";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly string[] LobbyFiles = ["framework", "luamain", "package_share", "package_fight", "package_lobby", "lobby_ui", "lobby_scenes"];
    private static readonly string[] ArenaFiles = ["package_arena", "arena_sprites", "arena_scenes"];

    private RoadServer _server = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _server = await RoadServer.StartAsync();
        _data = Path.Combine(_server.Root, "data");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string Version => _server.Embedded.Pack.HotfixVersion;

    private string Downloads => Path.Combine(_data, "marlow", "Android");

    [Fact]
    public void The_first_start_brings_the_lobby_up_to_date_and_a_later_start_downloads_nothing()
    {
        const string updated = "event 7000 Res_UpdateStatus: loadSucess 95";
        using (var first = Start(updated))
        {
            Assert.True(first.WaitForExit(StartTimeout), "the first start did not finish its update:\n" + first.Log);
            Road.InOrder(first.Entries,
                "Success HttpPost: ",
                "LoginConfigMgr.Instance.Parse Over",
                "ResUpdateManager.Instance.Init",
                "event 7000 Res_UpdateStatus: firstCopyZip 6",
                "event 7000 Res_UpdateStatus: firstUnZip 8",
                "event 7000 Res_UpdateStatus: firstLoadFiles 13",
                "event 7000 Res_UpdateStatus: loadFiles 15",
                "event 7000 Res_UpdateStatus: checkUpdate 20",
                "event 7000 Res_UpdateStatus: extractFiles 17",
                "event 7000 Res_UpdateStatus: downLoad 90",
                "event 7002 Res_BeginUpdate: 1",
                "event 7003 Res_EndUpdate: 1",
                "event 7004 Res_OverUpdate",
                updated);
            Assert.Equal(0, first.ExitCode);
            Report("first start, up to date", first, updated);
        }

        // The configuration named this version: the pipeline asked for its manifests, then for the lobby's files.
        var requests = _server.Requests;
        Road.InOrder(requests,
            [.. new[] { "version.json", "gamelist.json", "files.txt", "spriteAtlas.txt" }.Select(m => $"GET /hotfix/{Version}/{m} 200"),
             $"GET /hotfix/{Version}/Android/"]);
        foreach (var file in LobbyFiles)
        {
            Assert.Contains(requests, r => r.StartsWith($"GET /hotfix/{Version}/Android/{file}.asset3d 20", StringComparison.Ordinal));
            Assert.Equal(PackedMd5(file), FileMd5(Path.Combine(Downloads, file + ".asset3d")));
        }

        foreach (var file in ArenaFiles)
        {
            Assert.False(File.Exists(Path.Combine(Downloads, file + ".asset3d")), $"{file} is module 2's and is downloaded only on demand");
        }

        Assert.Equal(Version, StoredPreference("ClientHotFixVersionKey"));

        var before = _server.Requests.Length;
        using (var later = Start(updated))
        {
            Assert.True(later.WaitForExit(StartTimeout), "the later start did not finish its update:\n" + later.Log);
            Road.InOrder(later.Entries,
                "event 7000 Res_UpdateStatus: skipFilesOperation 11",
                "event 7000 Res_UpdateStatus: loadFiles 15",
                "event 7000 Res_UpdateStatus: checkUpdate 20",
                "event 7000 Res_UpdateStatus: extractFiles 17",
                "event 7000 Res_UpdateStatus: downLoad 90",
                updated);
            Assert.DoesNotContain(later.Entries, e => e.StartsWith("event 7002 ", StringComparison.Ordinal) || e.Contains("firstCopyZip", StringComparison.Ordinal));
            Report("later start, up to date", later, updated);
        }

        Assert.DoesNotContain(_server.RequestsSince(before), r => r.Contains("/Android/", StringComparison.Ordinal));
    }

    [Fact(Skip = "The road stops after the update until module loading (MoudleManager, ResUpdateManager.LoadIntoMoudle) is on main")]
    public void The_lobby_module_starts_the_scripts_which_sign_in_over_tcp_and_open_the_lobby()
    {
        using var run = Start(LobbyOpen);
        Assert.True(run.WaitForExit(StartTimeout), "the start did not reach the lobby:\n" + run.Log);
        Road.InOrder(run.Entries,
            "event 7000 Res_UpdateStatus: loadSucess 95",
            "BaseRequire: framework loaded",
            "package_share: player",
            "package_fight: rules ready",
            "event 10 G_NetStatus: 2",
            "CSToLuaSendNetMsg: first packet, message 1002",
            "LuaManager: OnLoginOk",
            LobbyOpen);
        Assert.StartsWith("1001 {", _server.Packets[0]);
        Report("first start, lobby", run, LobbyOpen);
    }

    private PlayerProcess Start(string until, params string[] more) => new([
        "run", "--headless", "--server", _server.Embedded.LoginConfigUrl, "--trace-events", "--until", until, "--frames", "5400",
        "--set", "engine.dataDirectory=" + _data,
        "--set", "engine.streamingDirectory=" + _server.StreamingDirectory,
        .. more,
    ]);

    private string PackedMd5(string file) => FileMd5(Path.Combine(_server.Embedded.Pack.Folder, "Android", file + ".asset3d"));

    private static string FileMd5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    private string StoredPreference(string key)
    {
        using var store = PreferenceStore.Open(Path.Combine(_data, "preferences.db"));
        return store.GetString(key);
    }

    private static void Report(string what, PlayerProcess run, string mark) =>
        Console.WriteLine($"{what}: \"{mark}\" after {run.TimeOf(mark)?.TotalMilliseconds:F0} ms, peak working set {run.PeakWorkingSet / 1048576.0:F1} MB");
}
