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

    [Fact(Skip = "The road stops at the login gate until LoginConfigMgr, ResUpdateManager and MoudleManager are on main")]
    public void A_first_start_downloads_the_lobby_and_signs_in_and_a_second_start_downloads_nothing()
    {
        using (var first = Start(LobbyOpen))
        {
            Assert.True(first.WaitForExit(StartTimeout), "the first start did not reach the lobby:\n" + first.Log);
            Road.InOrder(first.Entries,
                "Success HttpPost: ",
                "LoginConfigMgr.Instance.Parse Over",
                "event 7000 Res_UpdateStatus: 6",
                "event 7000 Res_UpdateStatus: 8",
                "event 7000 Res_UpdateStatus: 13",
                "event 7000 Res_UpdateStatus: 15",
                "event 7000 Res_UpdateStatus: 20",
                "event 7002 Res_BeginUpdate: 1",
                "event 7003 Res_EndUpdate: 1",
                "event 7004 Res_OverUpdate",
                "event 7000 Res_UpdateStatus: 95",
                "BaseRequire: framework loaded",
                "package_share: player",
                "package_fight: rules ready",
                "event 10 G_NetStatus: 2",
                "CSToLuaSendNetMsg: first packet, message 1002",
                "LuaManager: OnLoginOk",
                LobbyOpen);
            Assert.Equal(0, first.ExitCode);
            Report("first start", first);
        }

        // The configuration named this version, so the pipeline asked for its manifests and then the lobby's files.
        var requests = _server.Requests;
        Road.InOrder(requests,
            [.. new[] { "version.json", "gamelist.json", "files.txt", "spriteAtlas.txt" }.Select(m => $"GET /hotfix/{Version}/{m} 200")]);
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
        Assert.StartsWith("1001 {", _server.Packets[0]);

        var before = _server.Requests.Length;
        using (var second = Start(LobbyOpen))
        {
            Assert.True(second.WaitForExit(StartTimeout), "the second start did not reach the lobby:\n" + second.Log);
            Road.InOrder(second.Entries,
                "event 7000 Res_UpdateStatus: 11",
                "event 7000 Res_UpdateStatus: 15",
                "event 7000 Res_UpdateStatus: 20",
                "event 7000 Res_UpdateStatus: 95",
                "BaseRequire: framework loaded",
                LobbyOpen);
            Assert.DoesNotContain(second.Entries, e => e.StartsWith("event 7002 ", StringComparison.Ordinal));
            Report("later start", second);
        }

        Assert.DoesNotContain(_server.RequestsSince(before), r => r.Contains("/Android/", StringComparison.Ordinal));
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

    private static void Report(string what, PlayerProcess run) =>
        Console.WriteLine($"{what}: lobby after {run.TimeOf(LobbyOpen)?.TotalMilliseconds:F0} ms, peak working set {run.PeakWorkingSet / 1048576.0:F1} MB");
}
