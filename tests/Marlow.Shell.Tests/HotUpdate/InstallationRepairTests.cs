/*
 * Runs whole shell starts against a local update server and checks that damaged bundles are
 * noticed, fetched again and loaded. StartAsync builds a RepairFixture and publishes a lobby; each
 * Start is one run of the shell, which RunToEnd and RunUntil carry forward until LobbyLoaded or a
 * dialog shows the outcome. Bundles are damaged on disk after an installation, or published
 * damaged in the first place. The stage numbers, the downloaded names and the captured log then
 * tell which way the shell went. Settings, preferences and loaded bundles are static, so the class
 * belongs to a shared xUnit collection, whose tests do not run in parallel with one another.
 */
using System.Text.Json.Nodes;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Resources;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// An installation that reached the lobby, then had one of its bundles damaged: the next start finds it (by its
/// size, or because it does not open), fetches it again and reaches the lobby. A bundle that is damaged on the
/// server as well is tried once more, then the dialog lets the player try again.
/// </summary>
[Collection(ShellGlobals.Name)]
public sealed class InstallationRepairTests
{
    private static readonly byte[] Scripts = UpdateServer.Bundle("lua_lobby.bin", 6000, 1);
    private static readonly byte[] Hall = UpdateServer.Bundle("res_hall.bin", 40_000, 2);

    /// <summary>
    /// Truncated, TailCut and ReplacedByADirectory change what a size check sees. The other four
    /// keep the file's length, so they come to light only when the bundle is opened. The expected
    /// stages depend on this division, so a new value has to be placed on the right side of it.
    /// </summary>
    public enum Damage
    {
        Truncated,
        Zeroed,
        RandomBytes,
        HeaderFlipped,
        TailCut,
        ReplacedByADirectory,
        AScriptByteChanged,
    }

    [Theory]
    [InlineData(Damage.Truncated, "res_hall.bin")]
    [InlineData(Damage.Zeroed, "res_hall.bin")]
    [InlineData(Damage.RandomBytes, "res_hall.bin")]
    [InlineData(Damage.HeaderFlipped, "res_hall.bin")]
    [InlineData(Damage.TailCut, "res_hall.bin")]
    [InlineData(Damage.ReplacedByADirectory, "res_hall.bin")]
    [InlineData(Damage.Zeroed, "lua_lobby.bin")]
    [InlineData(Damage.AScriptByteChanged, "lua_lobby.bin")]
    public async Task TheNextStartRepairsADamagedBundleAndReachesTheLobby(Damage damage, string victim)
    {
        await using var fx = await StartAsync();
        // The first start is disposed at the end of this block, so the damage is done to an
        // installation that no running start is using.
        using (var first = fx.Start())
        {
            first.RunToEnd();
            Assert.True(first.RunUntil(LobbyLoaded));
        }

        Harm(fx.Env.DownloadDirectory + victim, damage);
        fx.Server.Settle();
        // Forgets the requests of the first installation; otherwise the list of downloads below
        // would hold both bundles and not just the repaired one.
        fx.Server.ClearRequests();

        using var next = fx.Start();
        next.RunToEnd();
        Assert.True(next.RunUntil(LobbyLoaded), "the lobby did not load; stages " + string.Join(",", next.Stages));
        // A few more frames let a late dialog or another stage appear before their absence is
        // checked.
        next.RunFrames(3);

        Assert.Equal(File.ReadAllBytes(Path.Combine(fx.Server.VersionRoot, "Android", victim)), File.ReadAllBytes(fx.Env.DownloadDirectory + victim));
        // The undamaged bundle must not be fetched again: the repair costs one download.
        Assert.Equal([victim], fx.Downloaded());
        Assert.Null(next.Screen.Dialog<ForcedUpdating>());
        Assert.True(LoadConfigFiles.IsModuleInstalled(1));
        // A size that differs is found before the update; a bundle that does not open when the lobby loads, and the update runs again.
        var sizeChanged = damage is Damage.Truncated or Damage.TailCut or Damage.ReplacedByADirectory;
        // A changed size is repaired in one pass from 15 to 95. With an unchanged size the first
        // pass finds nothing to download and has no 1000; then the bundle fails to open and a
        // second pass starts at 15, this time with the download and its 1000.
        int[] stages = sizeChanged ? [11, 15, 20, 17, 90, 1000, 95] : [11, 15, 20, 17, 90, 95, 15, 20, 17, 90, 1000, 95];
        Assert.Equal(stages, next.Stages);
        if (!sizeChanged)
        {
            Assert.Contains(fx.Logged(), l => l.Contains($"the installed bundle {victim} cannot be opened", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task ABundleDamagedOnTheServerTooIsTriedOnceMoreThenTheDialogLetsThePlayerTryAgain()
    {
        // The zero-filled bundle is published in the same way as a good one, so its download
        // completes and the failure comes only when the bundle is opened.
        await using var fx = await StartAsync(hallOnServer: new byte[40_000]);
        using var start = fx.Start();

        start.RunToEnd();
        Assert.True(start.RunUntil(() => start.Screen.Dialog<ForcedUpdating>() != null));
        var dialog = start.Screen.Dialog<ForcedUpdating>()!;
        // The player is shown the general message about a lost connection, with a retry and a quit
        // button; the text does not mention the damaged bundle.
        Assert.Equal(("連接中斷，請確認網路狀況後，再次嘗試。", "重試", "退出"), (dialog.text_msg!.Value, dialog.text_confire!.Value, dialog.text_cancle!.Value));
        // The first start, then one more update after the bundle failed; the second failure stops for the player.
        Assert.Equal([15, 20, 17, 90, 1000, 95, 15, 20, 17, 90, 1000, 95], start.Stages);
        // The script bundle is fetched once and kept, while the bundle that fails is fetched in
        // both passes. A third automatic attempt would add another name here.
        Assert.Equal(["lua_lobby.bin", "res_hall.bin", "res_hall.bin"], fx.Downloaded());
        Assert.False(LobbyLoaded());

        // The good bundle has to be on the server before the button is pressed, since the retry
        // fetches whatever the server offers at that moment.
        fx.PublishLobby(Hall);
        dialog.btn_confire!.Press();
        Assert.True(start.RunUntil(LobbyLoaded));
        Assert.Equal(Hall, File.ReadAllBytes(fx.Env.DownloadDirectory + "res_hall.bin"));
        Assert.Equal(UpdateServer.Version, Preferences.GetString("ClientHotFixVersionKey"));
    }

    [Fact]
    public async Task AnotherModulesDamagedBundleIsDownloadedAgainAndTheModuleLoads()
    {
        await using var fx = await StartAsync();
        var arena = fx.Server.AddFile("res_arena.bin", UpdateServer.Bundle("res_arena.bin", 20_000, 3));
        // Publishing again with the arena file adds it to the file list and also adds module 2 to
        // the game list; the module can be installed only when both name it.
        fx.PublishLobby(Hall, arena);
        using var start = fx.Start();
        start.RunToEnd();
        Assert.True(start.RunUntil(LobbyLoaded));
        start.Manager.AddDownLoadModule(2);
        Assert.True(start.RunUntil(() => LoadConfigFiles.IsModuleInstalled(2)));

        // Overwrites the installed bundle with zeros of the same length while the shell is
        // running. The size still matches, so the damage can be found only when the module is
        // loaded.
        File.WriteAllBytes(fx.Env.DownloadDirectory + "res_arena.bin", new byte[arena.fileSize]);
        var loaded = false;
        start.Manager.LoadIntoMoudle(2, () => loaded = true);

        // The callback has to wait for the repair: it may report the module as loaded only once
        // the new bundle is in place, which the checks below confirm on disk and among the scene
        // objects.
        Assert.True(start.RunUntil(() => loaded), "module 2 did not load");
        Assert.Equal(fx.Server.Published("res_arena.bin"), File.ReadAllBytes(fx.Env.DownloadDirectory + "res_arena.bin"));
        Assert.Contains("res_arena.bin", ResouseManager.GetSceneObjs().Keys);
        // The stored tag must match the listed one again, or a later start would treat the
        // repaired file as outdated.
        Assert.Equal(arena.md5, Preferences.GetString("res_arena.bin"));
    }

    [Fact]
    public async Task AModuleMissingFromTheGameListOpensTheDialogWhoseRetryLoadsItOnceItIsThere()
    {
        await using var fx = await StartAsync();
        using var start = fx.Start();
        start.RunToEnd();
        Assert.True(start.RunUntil(LobbyLoaded));
        var loaded = false;

        start.Manager.LoadIntoMoudle(2, () => loaded = true);
        Assert.True(start.RunUntil(() => start.Screen.Dialog<ForcedUpdating>() != null));
        Assert.Contains("module 2 is not in gamelist.json, so it cannot be loaded", fx.Logged());

        // The entry goes straight into the list in memory and names no files. The retry only has
        // to look the module up again; the server still does not list it.
        LoadConfigFiles.gamelist!.gameitem.Add(new GameItem { id = 2 });
        start.Screen.Dialog<ForcedUpdating>()!.btn_confire!.Press();
        Assert.True(start.RunUntil(() => loaded));
        Assert.Null(start.Screen.Dialog<ForcedUpdating>());
    }

    /// <summary>
    /// True once the script bundle is registered and open and the resource bundle is among the
    /// shared objects. It reads static state, so it tells about the process and not about one
    /// particular start.
    /// </summary>
    private static bool LobbyLoaded() =>
        Marlow.Shell.LuaBridge.LuaFileManager.Instance.ZipMap.TryGetValue("lua_lobby.bin", out var scripts) && scripts.IsLoaded &&
        ResouseManager.GetShareObjs().ContainsKey("res_hall.bin");

    /// <summary>
    /// Passing hallOnServer publishes other bytes as the resource bundle from the beginning; null
    /// publishes the good one. The static switches and the preference are set before the caller can
    /// make a start.
    /// </summary>
    private static async Task<RepairFixture> StartAsync(byte[]? hallOnServer = null)
    {
        var fx = new RepairFixture(await PipelineFixture.StartAsync());
        AppConfig.LuaBundleMode = true;
        AppConfig.ResBundleMode = true;
        Preferences.SetString("itor_FirstUnZipSuc", "1");
        fx.PublishLobby(hallOnServer ?? Hall);
        return fx;
    }

    private static void Harm(string path, Damage damage)
    {
        // The file is read first so that each kind of damage follows from its real length and
        // content. The bundle must therefore be installed already, or the read throws.
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Zeroed:
                File.WriteAllBytes(path, new byte[bytes.Length]);
                break;
            case Damage.RandomBytes:
                File.WriteAllBytes(path, UpdateServer.Bytes(bytes.Length, 99));
                break;
            case Damage.HeaderFlipped:
                // XOR with 0xFF inverts all bits, so each of the first four bytes is certain to
                // change while the length stays the same.
                for (var i = 0; i < 4; i++)
                {
                    bytes[i] ^= 0xFF;
                }

                File.WriteAllBytes(path, bytes);
                break;
            case Damage.TailCut:
                File.WriteAllBytes(path, bytes[..^22]);
                break;
            case Damage.ReplacedByADirectory:
                // A folder cannot be created while a file has its name, so the file goes first.
                // The inner folder makes the obstacle non-empty, and deleting it without recursion
                // would fail.
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Damage.AScriptByteChanged:
                // Flips a single bit a third of the way in. XOR always changes the byte, whatever
                // it was, so the test never depends on the content found there.
                bytes[bytes.Length / 3] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    /// <summary>The pipeline fixture with a lobby of a script bundle and a resource bundle, and module 2 when given.</summary>
    private sealed class RepairFixture : IAsyncDisposable
    {
        private readonly PipelineFixture inner;
        private readonly List<string> _log = [];
        private readonly Action<Marlow.Engine.Diagnostics.LogEntry> _capture;

        public RepairFixture(PipelineFixture fixture)
        {
            inner = fixture;
            // The list is guarded by a lock because log messages may come from threads other than
            // the test's. The delegate is kept in a field so that DisposeAsync removes the very
            // one that was added.
            _capture = e =>
            {
                lock (_log)
                {
                    _log.Add(e.Message);
                }
            };
            Marlow.Engine.Diagnostics.Log.MessageReceived += _capture;
        }

        public ShellEnvironment Env => inner.Env;

        public UpdateServer Server => inner.Server;

        public PipelineStart Start() => inner.Start();

        /// <summary>
        /// Returns a copy made under the lock, so a test can search it while new messages are still
        /// being added.
        /// </summary>
        public string[] Logged()
        {
            lock (_log)
            {
                return [.. _log];
            }
        }

        public string[] Downloaded() => inner.Downloaded();

        /// <summary>
        /// Can be called again to replace what the server offers. The bundles are added first,
        /// because the FileItem records that come back supply the lines of the file list. An arena
        /// file is written to both the file list and the game list as module 2.
        /// </summary>
        public void PublishLobby(byte[] hall, FileItem? arena = null)
        {
            var scripts = Server.AddFile("lua_lobby.bin", Scripts);
            var resources = Server.AddFile("res_hall.bin", hall);
            FileItem[] files = arena == null ? [scripts, resources] : [scripts, resources, arena];
            Server.WriteManifest(ManifestNames.VersionJson, """{"resVersion":"1.0.0"}""");
            Server.WriteManifest(ManifestNames.FilesTxt, DownloadFixture.FileListText(files));
            Server.WriteManifest(ManifestNames.SpriteAtlasTxt, "");
            // The lua flag tells the two kinds of bundle apart: 1 for the script bundle, 0 for the
            // resources.
            var lobby = new JsonObject
            {
                ["id"] = 1, ["loadscene"] = "", ["luapackage"] = "",
                ["file"] = new JsonArray(new JsonObject { ["lua"] = 1, ["name"] = "lua_lobby.bin" }, new JsonObject { ["lua"] = 0, ["name"] = "res_hall.bin" }),
            };
            var modules = new JsonArray(lobby);
            if (arena != null)
            {
                modules.Add(new JsonObject { ["id"] = 2, ["loadscene"] = "", ["luapackage"] = "", ["file"] = new JsonArray(new JsonObject { ["lua"] = 0, ["name"] = arena.fileName }) });
            }

            Server.WriteManifest(ManifestNames.GameListJson, new JsonObject { ["gameitem"] = modules }.ToJsonString());
        }

        public ValueTask DisposeAsync()
        {
            // The event is static and would otherwise keep this fixture alive and go on filling
            // its list during later tests.
            Marlow.Engine.Diagnostics.Log.MessageReceived -= _capture;
            return inner.DisposeAsync();
        }
    }
}
