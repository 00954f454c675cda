/*
 * Starts player processes against a server owned by the test and follows each from configuration
 * request to lobby, maintenance dialog, forced update or module 2. Start launches a process and
 * records it in _runs; the test body waits for it and checks log, requests and files; DisposeAsync
 * finally scans every recorded log for errors. Starts within one test share the _data folder, so a
 * second start sees what the first one downloaded. Server settings that a start depends on are
 * changed before it is launched.
 */
using System.Security.Cryptography;
using Marlow.Engine.Storage;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// The road of one start, end to end: each start is a fresh player process (headless) on a data directory of
/// its own, against the development servers running in the test, checked step by step from the player's log
/// (with --trace-events, the event bus's road events are log lines too), from what the servers saw and from
/// what the start left on disk. Every start of every test must log no error or exception line.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class StartRoadTests : IAsyncLifetime
{
    private const string LobbyOpen = "Lobby: panel open with 2 game module(s)";
    private const string NewsShown = "Lobby: news banner shown, 640x140";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Asset names without the .asset3d ending, which the lobby needs; the first start must fetch
    /// them all.
    /// </summary>
    private static readonly string[] LobbyFiles = ["framework", "luamain", "package_share", "package_fight", "package_lobby", "lobby_ui", "lobby_scenes"];
    /// <summary>
    /// Module 2's assets: absent after a plain start, present once the module has been entered from
    /// the lobby.
    /// </summary>
    private static readonly string[] ArenaFiles = ["package_arena", "arena_sprites", "arena_scenes"];

    /// <summary>
    /// Filled by Start and read in DisposeAsync, after the tests have disposed the processes, so a
    /// run's error lines must stay readable after its disposal.
    /// </summary>
    private readonly List<(string What, PlayerProcess Run)> _runs = [];
    private RoadServer _server = null!;
    private string _data = "";

    public async Task InitializeAsync()
    {
        _server = await RoadServer.StartAsync();
        _data = Path.Combine(_server.Root, "data");
    }

    /// <summary>
    /// The server goes first, because NoErrorLines throws on the first faulty run and would
    /// otherwise leave it running.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();

        // Whatever a test checked, a start that logged an error (a script error the game survived) fails it.
        foreach (var (what, run) in _runs)
        {
            Road.NoErrorLines(what, run);
        }
    }

    private string Version => _server.Embedded.Pack.HotfixVersion;

    /// <summary>
    /// The folder is named Android even when the player runs as a desktop one.
    /// </summary>
    private string Downloads => Path.Combine(_data, "marlow", "Android");

    [Fact]
    public void The_first_start_downloads_the_lobby_runs_the_scripts_and_signs_in_and_a_later_start_downloads_nothing()
    {
        const string updated = "event 7000 Res_UpdateStatus: loadSucess 95";
        // The block disposes the first process before the later start opens the same data folder.
        using (var first = Start(NewsShown))
        {
            Assert.True(first.WaitForExit(StartTimeout), "the first start did not reach the lobby:\n" + first.Log);
            // Steps match as substrings in log order, and the trailing numbers do not simply rise:
            // checkUpdate logs 20 before extractFiles logs 17.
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
                updated,
                "BaseRequire: framework loaded",
                "package_share: player",
                "package_fight: rules ready",
                "LuaMain: 正在连接服务器",
                "event 10 G_NetStatus: 1",
                "event 10 G_NetStatus: 2",
                "CSToLuaSendNetMsg: first packet, message 1002",
                "LuaManager: OnLoginOk",
                LobbyOpen,
                NewsShown);
            Assert.Equal(0, first.ExitCode);
            Report("first start", first, LobbyOpen);
        }

        // This is the first packet the server recorded, numbered 1001; the log step above names
        // message 1002, so the two checks cover different packets.
        Assert.StartsWith("1001 {", _server.Packets[0]);

        // The configuration named this version: the pipeline asked for its manifests, then for the lobby's files.
        var requests = _server.Requests;
        // The spread yields four manifest requests that must each answer 200, followed by a bare
        // folder prefix that the first asset request after them satisfies, whatever its file or
        // status.
        Road.InOrder(requests,
            [.. new[] { "version.json", "gamelist.json", "files.txt", "spriteAtlas.txt" }.Select(m => $"GET /hotfix/{Version}/{m} 200"),
             $"GET /hotfix/{Version}/Android/"]);
        foreach (var file in LobbyFiles)
        {
            // Ending the prefix in "20" accepts any status from 200 to 209, so a partial answer
            // (206) counts as well as a full one.
            Assert.Contains(requests, r => r.StartsWith($"GET /hotfix/{Version}/Android/{file}.asset3d 20", StringComparison.Ordinal));
            // Compares the file on disk with the server's packed one, so a truncated or wrongly
            // merged download fails here.
            Assert.Equal(PackedMd5(file), FileMd5(Path.Combine(Downloads, file + ".asset3d")));
        }

        foreach (var file in ArenaFiles)
        {
            Assert.False(File.Exists(Path.Combine(Downloads, file + ".asset3d")), $"{file} is module 2's and is downloaded only on demand");
        }

        Assert.Equal(Version, StoredPreference("ClientHotFixVersionKey"));
        // Exactly one successful banner request: a second fetch within the same start would fail.
        Assert.Single(requests, r => r.StartsWith("GET /cdn/banner/news.png 200", StringComparison.Ordinal));
        var banner = Marlow.Engine.Assets.Texture2D.FromImage(File.ReadAllBytes(Path.Combine(Downloads, "banner", "news.png")));
        Assert.Equal((640, 140), (banner!.Width, banner.Height));

        // Marks the end of the first start's requests, so that RequestsSince returns just those of
        // the later one.
        var before = _server.Requests.Length;
        using (var later = Start(NewsShown))
        {
            Assert.True(later.WaitForExit(StartTimeout), "the later start did not reach the lobby:\n" + later.Log);
            Road.InOrder(later.Entries,
                "event 7000 Res_UpdateStatus: skipFilesOperation 11",
                "event 7000 Res_UpdateStatus: loadFiles 15",
                "event 7000 Res_UpdateStatus: checkUpdate 20",
                "event 7000 Res_UpdateStatus: extractFiles 17",
                "event 7000 Res_UpdateStatus: downLoad 90",
                updated,
                "BaseRequire: framework loaded",
                "CSToLuaSendNetMsg: first packet, message 1002",
                LobbyOpen,
                NewsShown);
            // The update check still runs in a later start, but no download may begin (7002) and
            // the first-run copy must not be repeated.
            Assert.DoesNotContain(later.Entries, e => e.StartsWith("event 7002 ", StringComparison.Ordinal) || e.Contains("firstCopyZip", StringComparison.Ordinal));
            Report("later start", later, LobbyOpen);
        }

        // The later start shows the lobby's remote banner from the image cache.
        Assert.DoesNotContain(_server.RequestsSince(before), r => r.Contains("/Android/", StringComparison.Ordinal) || r.Contains("/cdn/", StringComparison.Ordinal));
    }

    [Fact]
    public void In_maintenance_the_dialog_asks_again_until_maintenance_ends_and_then_the_road_goes_on()
    {
        const string updated = "event 7000 Res_UpdateStatus: loadSucess 95";
        var login = _server.Embedded.Server.Login;
        // Set before the launch, so that the very first configuration answer already reports
        // maintenance.
        login.Update(s => s with { Maintenance = true, MaintainMsg = "维护中 {0} - {1} Maintenance" }, "test");

        // The player taps the dialog's OK, which asks for the configuration again.
        using var run = Start(updated, "--press", "btn_ok");
        // The waits are staged: maintenance has to stay on until OK has fetched a second answer,
        // or that answer would already read 0 and the count below would never reach two.
        Assert.True(run.WaitFor("\"maintainOpen\":1", StartTimeout), "no maintenance answer:\n" + run.Log);
        Assert.True(run.WaitFor("player: pressing the button \"btn_ok\"", StartTimeout), "the maintenance dialog never showed its OK:\n" + run.Log);
        // WaitFor would be satisfied by the first answer, so the entries are counted until a
        // second one appears.
        Assert.True(WaitUntil(() => run.Entries.Count(e => e.Contains("\"maintainOpen\":1", StringComparison.Ordinal)) >= 2), "OK did not ask again:\n" + run.Log);
        // While maintenance lasts, the update pipeline must not have started.
        Assert.DoesNotContain(run.Entries, e => e.Contains("ResUpdateManager.Instance.Init", StringComparison.Ordinal));

        login.Update(s => s with { Maintenance = false }, "test");
        Assert.True(run.WaitForExit(StartTimeout), "the road did not go on after maintenance:\n" + run.Log);
        // Repeated steps need separate entries, since each search starts after the last match: if
        // the first answer is entry 10, the second is sought from entry 11.
        Road.InOrder(run.Entries,
            "\"maintainOpen\":1",
            "player: pressing the button \"btn_ok\"",
            "\"maintainOpen\":1",
            "\"maintainOpen\":0",
            "ResUpdateManager.Instance.Init",
            updated);
    }

    [Fact]
    public void A_forced_update_shows_its_dialog_and_nothing_else_and_its_button_quits()
    {
        var login = _server.Embedded.Server.Login;
        // Must precede the start, which reads the required version from its configuration answer.
        login.Update(s => s with { ForceVersionAndroid = "9.0.0", ForceMsg = "请更新到 {0} Please update to {0}" }, "test");
        var before = _server.Requests.Length;

        // The required version is the phone's, so the player plays an Android device. A phone asks the host of its
        // server selection, with the fixed port and path after it; the host setting names this server's login path,
        // and the rest of the URL becomes its query.
        using var run = Start("application quit requested",
            "--press", "btn_ok",
            "--set", "engine.platform=Android",
            "--set", "shell.boot.netType=net_Test_Out",
            "--set", $"shell.hosts.testOut={new Uri(_server.Embedded.LoginConfigUrl).Authority}/qov/game/gamemaintain/maintain?");
        Assert.True(run.WaitForExit(StartTimeout), "the forced update did not end the run:\n" + run.Log);
        Road.InOrder(run.Entries,
            "\"forceVersionAndroid\":\"9.0.0\"",
            "LoginConfigMgr.Instance.Parse Over",
            "player: pressing the button \"btn_ok\"",
            "application quit requested");
        // The dialog blocks the road: the configuration is parsed, yet neither the update manager
        // starts nor is any hotfix file requested.
        Assert.DoesNotContain(run.Entries, e => e.Contains("ResUpdateManager.Instance.Init", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.RequestsSince(before), r => r.Contains("/hotfix/", StringComparison.Ordinal));
    }

    [Fact]
    public void Module_2_is_downloaded_from_the_lobby_with_its_progress_then_its_scene_opens_and_leads_back()
    {
        const string arena = "Arena: scene ready";
        // The first run enters the module with its files missing, which leaves them on disk for
        // the second run below.
        using (var run = Start(arena, "--press", "Module2/Enter"))
        {
            Assert.True(run.WaitForExit(StartTimeout), "module 2 was not entered:\n" + run.Log);
            // "Lobby: entering module 2" is also part of the "(download first)" line, but its
            // place after "downloaded" forces a second, separate entry.
            Road.InOrder(run.Entries,
                LobbyOpen,
                "player: pressing the button \"Module2/Enter\"",
                "Lobby: entering module 2 (download first)",
                "需要更新",
                "event 7002 Res_BeginUpdate: 2",
                "event 7001 Res_UpdateProgress: ",
                "event 7003 Res_EndUpdate: 2",
                "Lobby: module 2 downloaded",
                "Lobby: entering module 2",
                "不需要更新",
                "Arena: module 2 started",
                arena);
        }

        foreach (var file in ArenaFiles)
        {
            Assert.Equal(PackedMd5(file), FileMd5(Path.Combine(Downloads, file + ".asset3d")));
        }

        // Back in the lobby, module 2 is ready: entering it again downloads nothing.
        var before = _server.Requests.Length;
        using (var again = Start("Lobby: back in the lobby", "--press", "Module2/Enter", "--press", "Back"))
        {
            Assert.True(again.WaitForExit(StartTimeout), "the arena did not lead back:\n" + again.Log);
            // LobbyOpen stands twice, so the panel must open again after the arena, not just at
            // the start.
            Road.InOrder(again.Entries, LobbyOpen, "Lobby: entering module 2", arena, "Arena: back to the lobby", LobbyOpen, "Lobby: back in the lobby");
            // Needed because the step "Lobby: entering module 2" above would also match the line
            // that announces a download.
            Assert.DoesNotContain(again.Entries, e => e.Contains("Lobby: entering module 2 (download first)", StringComparison.Ordinal));
        }

        Assert.DoesNotContain(_server.RequestsSince(before), r => r.Contains("/Android/arena", StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls every 20 ms for conditions WaitFor cannot express, such as a count, and returns false
    /// once StartTimeout (90 s) has passed, leaving the failure message to the caller.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>
    /// Launch players through this method only: it registers the run for the error check in
    /// DisposeAsync. The caller still owns the process and disposes it.
    /// </summary>
    private PlayerProcess Start(string until, params string[] more)
    {
        var run = new PlayerProcess([
            "run", "--headless", "--server", _server.Embedded.LoginConfigUrl, "--trace-events", "--until", until, "--frames", "5400",
            "--set", "engine.dataDirectory=" + _data,
            "--set", "engine.streamingDirectory=" + _server.StreamingDirectory,
            "--set", "shell.cdnAssetUrl=" + _server.Embedded.Server.Urls.Cdn,
            .. more,
        ]);
        // The label numbers runs from 1, as Count is read before the add, and quotes the stop line
        // and extra arguments so that a late failure can be traced to its start.
        _runs.Add(($"start {_runs.Count + 1} (until \"{until}\" {string.Join(' ', more)})", run));
        return run;
    }

    /// <summary>
    /// The expected side of the comparisons: the hash of the file in the server's own pack folder.
    /// </summary>
    private string PackedMd5(string file) => FileMd5(Path.Combine(_server.Embedded.Pack.Folder, "Android", file + ".asset3d"));

    private static string FileMd5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Opens the player's preference file from the test process, so it is called after that player
    /// has exited; the store is closed again on return.
    /// </summary>
    private string StoredPreference(string key)
    {
        using var store = PreferenceStore.Open(Path.Combine(_data, "preferences.db"));
        return store.GetString(key);
    }

    /// <summary>
    /// Prints figures without asserting them. A mark that was never logged leaves the time blank,
    /// and bytes are divided by 1048576 (1024 × 1024) to give megabytes.
    /// </summary>
    private static void Report(string what, PlayerProcess run, string mark) =>
        Console.WriteLine($"{what}: \"{mark}\" after {run.TimeOf(mark)?.TotalMilliseconds:F0} ms, peak working set {run.PeakWorkingSet / 1048576.0:F1} MB");
}
