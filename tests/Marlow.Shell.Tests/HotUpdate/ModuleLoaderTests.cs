/*
 * Drives the module loader against real bundle files, manifests and Lua packages in a throwaway
 * ModuleWorld, and checks which bundles get registered, when callbacks fire and which scene ends
 * up active. A test first sets the bundle mode and the game list, both static state, then writes
 * bundles to the download directory and starts a load. Loads in bundle mode advance only as frames
 * run, so tests pump them with RunUntil or RunFrames before asserting. The later tests cover
 * sprites that a scene names by atlas, sharing helpers that write the icon bundle and open the
 * icon scene.
 */
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Scenes;
using Marlow.Engine.UI;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>Module loading on the pipeline's routines, the first load's start order, scene switches and atlas requests.</summary>
[Collection(RunAlone.Name)]
public sealed class ModuleLoaderTests : IDisposable
{
    /// <summary>
    /// The name field must stay LobbyHall, because tests wait for ActiveSceneName to equal it; the
    /// Hall object proves that the scene's content was built too.
    /// </summary>
    private const string HallScene = """{ "format": "marlow.scene", "version": 1, "name": "LobbyHall", "objects": [ { "name": "Hall" } ] }""";

    private readonly ModuleWorld _world = new();
    /// <summary>
    /// Scene bundles opened by OpenIconScene. No test holds their handles, so Dispose unloads them
    /// after the world is gone.
    /// </summary>
    private readonly List<ResourceBundle> _opened = [];

    public void Dispose()
    {
        _world.Dispose();
        foreach (var bundle in _opened)
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The path is a plain concatenation, so BundleDirectory has to end with a separator. The
    /// bundle is only written here; opening it is left to the module load or to the test.
    /// </summary>
    private void WriteSceneBundle(string fileName)
    {
        var writer = new ResourceBundleWriter(fileName) { IsSceneBundle = true };
        writer.Add("Assets/ResProject/Lobby/Scenes/LobbyHall.scene", Encoding.UTF8.GetBytes(HallScene));
        writer.Write(_world.Host.BundleDirectory + fileName);
    }

    /// <summary>
    /// The list says Lua_Lobby.asset3d, yet the file on disk and the ZipMap key are lower case. The
    /// entry flagged 1 goes to the Lua file manager under its name without extension, while the
    /// entry flagged 0 keeps its full file name in the resource manager.
    /// </summary>
    [Fact]
    public void The_lobby_with_a_script_and_a_resource_bundle_registers_each_with_its_loader_then_opens_its_scene()
    {
        AppConfig.ResBundleMode = true;
        _world.WritePackage("package_lobby");
        _world.StartLua();
        ModuleWorld.UseGameList(ModuleWorld.Module(1, "package_lobby", "LobbyHall", ("Lua_Lobby.asset3d", 1), ("res_hall.asset3d", 0)));
        _world.WriteBundle("lua_lobby.asset3d", LuaHostWorld.Text("Lua/lua_lobby/A.lua", "return 1"));
        WriteSceneBundle("res_hall.asset3d");
        var called = 0;

        _world.Loader.LoadIntoMoudle(1, () => called++);
        // No frame has run yet, so in bundle mode the callback must still be pending when
        // LoadIntoMoudle returns.
        Assert.Equal(0, called);
        _world.RunUntil(() => SceneManager.ActiveSceneName == "LobbyHall", "the lobby scene");

        Assert.Equal(1, called);
        Assert.Equal(["lua_lobby"], LuaFileManager.Instance.ZipMap.Keys);
        // Module 1 registers in the shared collection and leaves the scene collection empty;
        // module 2 in the next test does the reverse.
        Assert.Equal(["res_hall.asset3d"], ResouseManager.GetShareObjs().Keys);
        Assert.Empty(ResouseManager.GetSceneObjs());
        Assert.Equal("BaseRequire package_lobby", _world.Order);
        Assert.NotNull(SceneObject.Find("Hall"));
    }

    [Fact]
    public void Another_module_registers_its_resource_bundle_in_the_scene_collection()
    {
        AppConfig.ResBundleMode = true;
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "", "", ("res_two.asset3d", 0)));
        _world.WriteBundle("res_two.asset3d", LuaHostWorld.Text("x.txt", "x"));
        var done = false;

        _world.Loader.LoadIntoMoudle(2, () => done = true);
        _world.RunUntil(() => done, "the module load");

        Assert.Equal(["res_two.asset3d"], ResouseManager.GetSceneObjs().Keys);
    }

    /// <summary>
    /// missing.asset3d is in the game list but has no entry in fileListItems and no file. The load
    /// passes over it, registers the next bundle and still calls back; a bundle that does have such
    /// an entry stops the load instead, as the next test shows.
    /// </summary>
    [Fact]
    public void A_bundle_that_does_not_open_is_skipped_silently()
    {
        AppConfig.ResBundleMode = true;
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "", "", ("missing.asset3d", 0), ("res_two.asset3d", 0)));
        _world.WriteBundle("res_two.asset3d", LuaHostWorld.Text("x.txt", "x"));
        var done = false;

        _world.Loader.LoadIntoMoudle(2, () => done = true);
        _world.RunUntil(() => done, "the module load");

        Assert.Equal(["res_two.asset3d"], ResouseManager.GetSceneObjs().Keys);
    }

    [Fact]
    public void A_listed_bundle_that_does_not_open_leaves_none_of_the_modules_other_bundles_open()
    {
        AppConfig.ResBundleMode = true;
        ModuleWorld.UseGameList(ModuleWorld.Module(1, "", "", ("res_one.asset3d", 0), ("broken.asset3d", 0), ("res_three.asset3d", 0)));
        // This entry is what makes the failure count: with broken.asset3d known to the file list,
        // a failed open ends the load rather than being skipped.
        LoadConfigFiles.fileListItems["broken.asset3d"] = new FileItem("broken.asset3d", "0123", 4);
        _world.WriteBundle("res_one.asset3d", LuaHostWorld.Text("one.txt", "1"));
        File.WriteAllText(_world.Host.BundleDirectory + "broken.asset3d", "not a bundle");
        _world.WriteBundle("res_three.asset3d", LuaHostWorld.Text("three.txt", "3"));
        var called = false;

        _world.Loader.LoadIntoMoudle(1, () => called = true);
        // The callback never comes here, so the wait watches for the damaged file to vanish from
        // disk. The three further frames give a late callback or registration the chance to show
        // up.
        _world.RunUntil(() => !File.Exists(_world.Host.BundleDirectory + "broken.asset3d"), "the damaged bundle forgotten");
        _world.RunFrames(3);

        Assert.False(called);
        // res_one stands before the broken entry in the list and res_three after it, so both
        // bundles opened earlier and bundles still to come are covered.
        Assert.Null(ResourceBundle.FindLoaded("res_one.asset3d"));
        Assert.Null(ResourceBundle.FindLoaded("res_three.asset3d"));
        Assert.Empty(ResouseManager.GetShareObjs());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_module_missing_from_the_game_list_loads_nothing_and_says_so(bool bundleMode)
    {
        AppConfig.ResBundleMode = bundleMode;
        ModuleWorld.UseGameList(ModuleWorld.Module(1, "package_lobby"));
        var called = false;

        _world.Loader.LoadIntoMoudle(7, () => called = true);
        _world.RunFrames(3);

        Assert.False(called);
        // Module 1's package must not run as a substitute for the unknown id 7.
        Assert.Null(GameManager.Instance.MInitLuaTable);
        Assert.Equal(["module 7 is not in gamelist.json, so it cannot be loaded"], _world.Errors);
    }

    [Fact]
    public void Without_resource_bundles_the_callback_and_the_package_run_at_once_and_the_scene_stays()
    {
        _world.WritePackage("package_two");
        _world.StartLua();
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "package_two", "LobbyHall", ("res_two.asset3d", 0)));
        var scene = SceneManager.ActiveSceneName;
        var order = new List<string>();

        // Reads the init table inside the callback, where it is still null and yields "callback:"
        // with nothing after it. The next line reads it once the call has returned and gets
        // package_two, which fixes the order as callback first, package second, with no frame in
        // between.
        _world.Loader.LoadIntoMoudle(2, () => order.Add("callback:" + GameManager.Instance.MInitLuaTable?["name"]));
        order.Add("init:" + GameManager.Instance.MInitLuaTable?["name"]);
        // The module names LobbyHall as its scene, so a few frames are run to let any switch
        // happen before the scene is compared.
        _world.RunFrames(3);

        Assert.Equal(["callback:", "init:package_two"], order);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_first_load_starts_Lua_then_the_shared_packages_then_the_lobby_package()
    {
        foreach (var package in new[] { "package_share", "package_fight", "package_lobby" })
        {
            _world.WritePackage(package);
        }

        ModuleWorld.UseGameList(ModuleWorld.Module(1, "package_lobby"));

        // StartLua is not called beforehand: this call has to start Lua itself, which the leading
        // BaseRequire in the order shows.
        _world.Loader.InitSDKEnd_LoadModule();

        Assert.Equal("BaseRequire package_share package_fight package_lobby", _world.Order);
        // Sorted before comparing, so the test does not depend on key order. The lobby package is
        // absent here and is held as the init table instead.
        Assert.Equal(["package_fight", "package_share"], MoudleManager.notReleaseLuaTable.Keys.Order());
        Assert.Equal("package_lobby", GameManager.Instance.MInitLuaTable?["name"]);
    }

    [Fact]
    public void LoadScene_while_a_module_load_waits_for_a_bundle_abandons_the_load()
    {
        AppConfig.ResBundleMode = true;
        ModuleWorld.UseGameList(ModuleWorld.Module(2, "", "", ("res_a.asset3d", 0), ("res_b.asset3d", 0)));
        _world.WriteBundle("res_a.asset3d", LuaHostWorld.Text("x.txt", "a"));
        _world.WriteBundle("res_b.asset3d", LuaHostWorld.Text("x.txt", "b"));
        WriteSceneBundle("res_hall.asset3d");
        var hall = ResourceBundle.LoadFromFile(_world.Host.BundleDirectory + "res_hall.asset3d");
        var loaded = false;
        var ended = false;

        _world.Loader.LoadIntoMoudle(2, () => loaded = true);
        // Called before any frame runs, so the module load is still waiting for its first bundle.
        _world.Loader.LoadScene("LobbyHall", () => ended = true);
        _world.RunUntil(() => ended, "the scene switch");
        // Extra frames in which an abandoned load that was still alive would register its bundles
        // or call back.
        _world.RunFrames(3);

        Assert.False(loaded);
        Assert.Empty(ResouseManager.GetSceneObjs());
        Assert.Equal("LobbyHall", SceneManager.ActiveSceneName);
        hall.Unload(true);
    }

    [Fact]
    public void A_scene_switch_empties_the_scene_collection_before_its_end_call()
    {
        AppConfig.ResBundleMode = true;
        WriteSceneBundle("res_hall.asset3d");
        var hall = ResourceBundle.LoadFromFile(_world.Host.BundleDirectory + "res_hall.asset3d");
        ResouseManager.AddBundle("res_hall.asset3d", hall, false, 2);
        // Null means the end call has not run; the count is taken inside that call, so 0 shows the
        // collection was emptied by then.
        int? left = null;

        _world.Loader.LoadSceneByTypeAsync("LobbyHall", LoadSceneMode.Additive, () => left = ResouseManager.GetSceneObjs().Count);
        _world.RunUntil(() => left != null, "the scene load");

        Assert.Equal(0, left);
        Assert.NotNull(SceneManager.GetSceneByName("LobbyHall"));
        // Only the change from null matters, as a sign that the unload ended; the scene count
        // itself is not checked.
        int? unloaded = null;
        _world.Loader.UnLoadSceneByTypeAsync("LobbyHall", () => unloaded = SceneManager.SceneCount);
        _world.RunUntil(() => unloaded != null, "the scene unload");
        Assert.Null(SceneManager.GetSceneByName("LobbyHall"));
    }

    /// <summary>A scene whose image names its sprite by atlas: "star" of the atlas "icons".</summary>
    private const string IconScene = """
        { "format": "marlow.scene", "version": 1, "name": "IconHall", "objects": [
          { "name": "icon", "components": [
            { "type": "Marlow.Engine.UI.Image", "fields": { "sprite": { "atlas": "icons", "sprite": "star" } } } ] } ] }
        """;

    private Image OpenIconScene()
    {
        var writer = new ResourceBundleWriter("res_iconhall.asset3d") { IsSceneBundle = true };
        writer.Add("Assets/ResProject/Lobby/Scenes/IconHall.scene", Encoding.UTF8.GetBytes(IconScene));
        var file = _world.Host.BundleDirectory + "res_iconhall.asset3d";
        writer.Write(file);
        _opened.Add(ResourceBundle.LoadFromFile(file));

        // The scripts' way to switch scenes.
        _world.Loader.LoadScene("IconHall", null);
        // LoadScene was given no callback, so the active scene's name is the only sign that the
        // switch is done.
        _world.RunUntil(() => SceneManager.ActiveSceneName == "IconHall", "the scene");
        return SceneObject.Find("icon")!.GetComponent<Image>()!;
    }

    /// <summary>Writes the bundle holding the atlas "icons" (one sprite "star" on a 16-pixel texture) and names it in the stored atlas map.</summary>
    private string WriteIconsBundle()
    {
        var png = new Texture2D(16, 16).EncodeToPNG();
        var atlas = SpriteAtlasDocument.Write("icons.png", [new SpriteAtlasEntry("star", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))]);
        var file = _world.WriteBundle("res_icons.asset3d", ("Atlas/icons.png", png), LuaHostWorld.Text("Atlas/icons.spriteatlas", atlas));
        // Init must follow the store, since it reads the stored text into the atlas map. The
        // bundle stays closed; a test that needs the atlas opens and registers it itself.
        Engine.Storage.Preferences.SetString(ManifestNames.SpriteAtlasTxt, "icons|res_icons.asset3d\n");
        LoadConfigFiles.Init();
        return file;
    }

    [Fact]
    public void A_sprite_a_scene_names_by_atlas_is_bound_from_the_bundle_the_atlas_map_names()
    {
        AppConfig.ResBundleMode = true;
        var file = WriteIconsBundle();
        ResouseManager.AddBundle("res_icons.asset3d", ResourceBundle.LoadFromFile(file), true, 1);

        var image = OpenIconScene();

        Assert.Equal("star", image.Sprite?.Name);
        // The image must hold the bound atlas's own sprite instance, not an equal copy.
        Assert.Same(SpriteAtlasManager.GetBound("icons")?.GetSprite("star"), image.Sprite);
        Assert.Equal(new Vector2(16, 16), new Vector2(image.Sprite!.Rect.Width, image.Sprite.Rect.Height));
        Assert.Contains("获取图集成功 icons", _world.Host.World.Lines(LogLevel.Info));
        Assert.Empty(_world.Errors);
    }

    /// <summary>Bundle mode, whether the atlas map names a bundle (that is not open), and the error line.</summary>
    [Theory]
    [InlineData(true, false, "获取图集失败 icons")]
    [InlineData(true, true, "获取图集失败 icons\tres_icons.asset3d")]
    [InlineData(false, false, "获取图集失败 icons")] // no built-in "Atlas/icons"
    public void A_sprite_whose_atlas_cannot_be_found_stays_empty_and_the_failure_is_logged(bool bundleMode, bool mapped, string error)
    {
        AppConfig.ResBundleMode = bundleMode;
        if (mapped)
        {
            // The bundle file then exists and is mapped but is not open. The request does not open
            // it, and the error line gains a tab and the bundle name.
            WriteIconsBundle();
        }

        var image = OpenIconScene();

        Assert.Null(image.Sprite);
        Assert.Equal([error], _world.Errors);
    }

    [Fact]
    public void An_image_whose_atlas_bundle_was_not_open_yet_is_bound_when_it_is_shown_again()
    {
        AppConfig.ResBundleMode = true;
        var file = WriteIconsBundle();
        var image = OpenIconScene();
        // Confirms the first request failed. That failure is logged as an error, so this test
        // makes no claim of an empty error list.
        Assert.Null(image.Sprite);

        ResouseManager.AddBundle("res_icons.asset3d", ResourceBundle.LoadFromFile(file), true, 1);
        // Hiding and showing the image makes it ask for its atlas again. No frame runs between the
        // second SetActive and the check, so the sprite has to be bound within that call.
        image.SceneObject.SetActive(false);
        _world.RunFrames(1);
        image.SceneObject.SetActive(true);

        Assert.Equal("star", image.Sprite?.Name);
        Assert.Contains("获取图集成功 icons", _world.Host.World.Lines(LogLevel.Info));
    }
}
