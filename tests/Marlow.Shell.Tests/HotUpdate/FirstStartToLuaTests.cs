/*
 * Runs a whole first start: content is packed and published to a local server, the game's managers
 * are started, and the world is stepped until the lobby scene is open. The Lua scripts are the
 * probes. Each adds to the global `Order` as it runs, so a single string read back at the end
 * shows both the sequence and the scene that was active at the time. Publishing, the mode flags,
 * the preference and the server address must all be set before the managers are initialised.
 */
using Marlow.Engine.Scenes;
using Marlow.Engine.Storage;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Tools.Packing;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// From packed content on a local update server to the Lua game: the registry's managers, the update
/// pipeline downloading the lobby, then the lobby's bundles, the Lua bootstrap, the two shared packages,
/// the lobby package and the lobby scene, in that order.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class FirstStartToLuaTests : IAsyncLifetime
{
    // Each script appends its name (and the scene open at that moment) to the global "Order".
    private static readonly (string Path, string Text)[] Content =
    [
        ("modules.json", """
            {
              "resVersion": "1.0.1", "netVersion": "1", "clearCache": "1",
              "modules": [
                { "id": 1, "luapackage": "package_lobby", "loadscene": "Lobby",
                  "files": ["framework", "package_share", "package_fight", "package_lobby", "lobby_scenes"] }
              ]
            }
            """),
        ("lua/FrameWork/Base/BaseRequire.lua", "Order = { 'BaseRequire@' .. Host.SceneManager.ActiveSceneName }"),
        ("lua/FrameWork/Base/LuaDispose.lua", "Order = nil"),
        ("lua/package_share/mconfig.json", """{ "init": "init" }"""),
        ("lua/package_share/init.lua", "return { New = function() Order[#Order + 1] = 'package_share' return {} end }"),
        ("lua/package_fight/mconfig.json", """{ "init": "init" }"""),
        ("lua/package_fight/init.lua", "return { New = function() Order[#Order + 1] = 'package_fight' return {} end }"),
        ("lua/package_lobby/mconfig.json", """{ "init": "init" }"""),
        ("lua/package_lobby/init.lua", """
            return { New = function()
              Order[#Order + 1] = 'package_lobby@' .. Host.SceneManager.ActiveSceneName
              return { name = 'lobby' }
            end }
            """),
        ("res/Lobby/Resources/Scenes/Lobby.scene", """{ "format": "marlow.scene", "version": 1, "name": "Lobby", "objects": [ { "name": "LobbyHall" } ] }"""),
    ];

    private LuaHostWorld _world = null!;
    private UpdateServer _server = null!;

    public async Task InitializeAsync()
    {
        // The world comes first because its root directory holds the content and the packed
        // output.
        _world = new LuaHostWorld();
        _server = await UpdateServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Writes the scripts and the scene to disk, packs them, and copies the result to the server's
    /// version directory under the same relative paths, which are the paths the update will
    /// request.
    /// </summary>
    private void PackAndPublish()
    {
        var content = Path.Combine(_world.Root, "content");
        foreach (var (path, text) in Content)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        var output = Path.Combine(_world.Root, "packed");
        new Packer(new PackOptions(content, output, LuaHostWorld.Key)).Pack();
        foreach (var file in Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(output, file);
            // Output in this folder is not published, so the run cannot fetch it from the server.
            // The check is a plain text prefix on the relative path.
            if (relative.StartsWith(Packer.PackagedFolder, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(_server.VersionRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void The_first_frames_run_from_the_update_to_the_Lua_bootstrap_the_packages_and_the_lobby_scene()
    {
        PackAndPublish();
        // Both modes are switched on so that scripts and resources are loaded from the downloaded
        // bundles.
        AppConfig.LuaBundleMode = true;
        AppConfig.ResBundleMode = true;
        // The shipped content is already in place, so everything comes from the update server.
        Preferences.SetString("itor_FirstUnZipSuc", "1");
        DownloadFixture.UsePipelineServer(_server);
        GameManager.Instance.Init();
        // Read before the update begins, because the scripts are expected to record this name and
        // the active scene will have changed by the time of the assertions.
        var startScene = SceneManager.ActiveSceneName;

        GameManager.Instance.resMar!.Init();
        // Steps the world until the scene is active; if that does not happen within the limit of
        // 30, the wait fails and names "the lobby scene".
        _world.World.RunUntil(() => SceneManager.ActiveSceneName == "Lobby", "the lobby scene", 30);

        var lua = _world.Lua(GameManager.Instance.luaMar!);
        // If the first scene were called Boot, the text would be "BaseRequire@Boot package_share
        // package_fight package_lobby@Boot". The last part proves that the lobby package is
        // created before the scene changes; loading the scene first would give
        // "package_lobby@Lobby".
        Assert.Equal(
            $"BaseRequire@{startScene} package_share package_fight package_lobby@{startScene}",
            lua.DoString("return table.concat(Order, ' ')")[0]);
        // The name comes from the table returned by the lobby package's `New`, so that table, not
        // the module with the `New` function, is what the manager keeps.
        Assert.Equal("lobby", GameManager.Instance.MInitLuaTable?["name"]);
        // Only the two shared packages are held here; the lobby package must not be among them.
        Assert.Equal(["package_fight", "package_share"], MoudleManager.notReleaseLuaTable.Keys.Order());
        Assert.NotNull(Engine.Objects.SceneObject.Find("LobbyHall"));
        // Proves that the scene's bundle was requested from the server, not found in some local
        // copy.
        Assert.Contains("lobby_scenes.asset3d", _server.Settle().Select(r => r.FileName));
        Assert.Empty(_world.Errors);
    }
}
