/*
 * Tests the store that supplies Lua scripts, protobuf descriptors and JSON from resource bundles
 * or from files. In bundle mode a module name is turned into a bundle key and an asset path, and
 * the asset is unscrambled if it carries the marker; with beZip off, ReadFile goes through the
 * search paths instead. The store is a singleton, so tests reach it through Instance, and Dispose
 * ends the current one so that the next access makes another. Bundles are opened by the test world
 * and then registered under a key.
 */
using System.Text;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;
using static Marlow.Shell.Tests.Support.LuaHostWorld;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The script store: bundle reads and the scramble, the search paths, bundle registration and release.</summary>
[Collection(RunAlone.Name)]
public sealed class LuaFileManagerTests : IDisposable
{
    private readonly LuaHostWorld _world = new();

    /// <summary>
    /// Asks for the instance on each use, so after a Dispose it gives the new store and not the old
    /// one.
    /// </summary>
    private static LuaFileManager Store => LuaFileManager.Instance;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The key is the first part of the name in lower case, and the asset path is the name under
    /// Lua/ with dots as slashes. "Game.Ui.MainPanel" gives the key "game" and the asset
    /// "Lua/Game/Ui/MainPanel.lua". A .lua, .json or .pb ending is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("FrameWork/Base/BaseRequire", "framework", "Lua/FrameWork/Base/BaseRequire.lua")]
    [InlineData("Game.Ui.MainPanel", "game", "Lua/Game/Ui/MainPanel.lua")]
    [InlineData("package_share/mconfig.json", "package_share", "Lua/package_share/mconfig.json")]
    [InlineData("LuaMain.lua", "luamain", "Lua/LuaMain.lua")]
    [InlineData("Proto/login.pb", "proto", "Lua/Proto/login.pb")]
    public void ReadZipFile_reads_the_named_asset_of_the_keyed_bundle_and_undoes_the_scramble(string fileName, string key, string assetPath)
    {
        // The non-ASCII text makes sure that multi-byte characters survive the scramble and its
        // reversal.
        var script = "-- " + fileName + " 主界面";
        var scrambled = ScriptScramble.Current.Scramble(Encoding.UTF8.GetBytes(script));
        Store.AddBundle(key, _world.OpenBundle(key, (assetPath, scrambled), Text("Lua/Other/Decoy.lua", "decoy")));

        Assert.Equal(script, Encoding.UTF8.GetString(Store.ReadZipFile(fileName)!));
        Assert.Equal(script, Encoding.UTF8.GetString(Store.ReadFile(fileName)!));
    }

    [Fact]
    public void Plain_bundle_text_is_returned_as_stored_and_the_asset_is_released_each_time()
    {
        var bundle = _world.OpenBundle("game", Text("Lua/Game/Ui/MainPanel.lua", "return 1"));
        // Registered with a capital letter but found under the lower-case key that the module name
        // yields.
        Store.AddBundle("Game", bundle);

        var first = Store.ReadZipFile("Game/Ui/MainPanel")!;
        var second = Store.ReadZipFile("Game/Ui/MainPanel")!;
        Assert.Equal("return 1", Encoding.UTF8.GetString(first));
        // Two reads give separate arrays, so a caller that changes one does not affect the next
        // read.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Missing_bundles_and_assets_and_unloaded_bundles_read_as_none()
    {
        var bundle = _world.OpenBundle("game", Text("Lua/Game/Ui/MainPanel.lua", "return 1"));
        Store.AddBundle("game", bundle);

        Assert.Null(Store.ReadZipFile("Lobby/Main"));
        Assert.Null(Store.ReadZipFile("Game/Ui/Missing"));
        bundle.Unload(true);
        Assert.Null(Store.ReadZipFile("Game/Ui/MainPanel"));
        // Unloading the bundle elsewhere does not remove its entry; the read has to cope with a
        // dead bundle that is still listed.
        Assert.Same(bundle, Store.ZipMap["game"]);
    }

    [Fact]
    public void A_module_with_neither_directory_nor_dot_fails_instead_of_reading_as_none()
    {
        Store.AddBundle("luamain", _world.OpenBundle("luamain", Text("Lua/LuaMain.lua", "function LuaMain() end")));

        // With no slash and no dot, no bundle key can be taken from the name, so the store throws.
        // The same script is readable once the name has its extension.
        Assert.Throws<ArgumentException>(() => Store.ReadZipFile("LuaMain"));
        Assert.NotNull(Store.ReadZipFile("LuaMain.lua"));
    }

    [Fact]
    public void An_empty_script_fails_the_marker_test()
    {
        Store.AddBundle("game", _world.OpenBundle("game", ("Lua/Game/Empty.lua", [])));

        // An asset of zero bytes is too short to test for the scramble marker, and this is an
        // error, unlike a missing asset, which reads as null.
        Assert.Throws<InvalidDataException>(() => Store.ReadZipFile("Game/Empty"));
    }

    [Fact]
    public void Dispose_of_a_file_name_unloads_every_bundle_whose_key_occurs_in_it()
    {
        var fight = _world.OpenBundle("lua_fight", Text("Lua/lua_fight/Main.lua", "return 'fight'"));
        var lua = _world.OpenBundle("lua", Text("Lua/lua/Main.lua", "return 'lua'"));
        var game = _world.OpenBundle("game", Text("Lua/Game/Main.lua", "return 'game'"));
        Store.AddBundle("lua_fight", fight);
        Store.AddBundle("lua", lua);
        Store.AddBundle("game", game);

        // The keys are looked for inside the file name: "lua_fight.asset3d" contains both
        // "lua_fight" and "lua", so both bundles go, while "game" stays. Take care with short
        // keys, which can match more names than intended.
        Store.Dispose("lua_fight.asset3d");

        Assert.False(fight.IsLoaded);
        Assert.False(lua.IsLoaded);
        Assert.True(game.IsLoaded);
        // The entries stay in the map after unloading, and a read through them gives null.
        Assert.Equal(["game", "lua", "lua_fight"], Store.ZipMap.Keys.Order());
        Assert.Null(Store.ReadZipFile("lua_fight/Main"));
        Assert.NotNull(Store.ReadZipFile("Game/Main"));
    }

    [Fact]
    public void Dispose_unloads_every_bundle_and_leaves_a_fresh_store()
    {
        var game = _world.OpenBundle("game", Text("Lua/Game/Main.lua", "return 'game'"));
        // Kept in a local because Store would return a new instance after the Dispose below.
        var old = Store;
        old.AddBundle("game", game);
        old.AddSearchPath(_world.Root + "/?.lua");
        old.beZip = false;

        old.Dispose();

        Assert.False(game.IsLoaded);
        Assert.Empty(old.ZipMap);
        Assert.Empty(old.SearchPaths);
        Assert.False(LuaFileManager.HasInstance);
        Assert.NotSame(old, Store);
        // The beZip flag that was turned off on the old store does not carry over.
        Assert.True(Store.beZip);
        Assert.Empty(Store.ZipMap);
    }

    [Fact]
    public void AddSearchBundle_replaces_an_earlier_bundle_without_unloading_it()
    {
        var first = _world.OpenBundle("game_a", Text("Lua/Game/Main.lua", "return 'a'"));
        var second = _world.OpenBundle("game_b", Text("Lua/Game/Main.lua", "return 'b'"));
        Store.AddSearchBundle("game", first);
        Store.AddBundle("GAME", second);
        // A null bundle is ignored and does not clear the entry.
        Store.AddBundle("game", null);

        // Replacing an entry leaves the earlier bundle loaded, so whoever opened it remains
        // responsible for unloading it.
        Assert.True(first.IsLoaded);
        Assert.Equal("return 'b'", Encoding.UTF8.GetString(Store.ReadZipFile("Game/Main")!));
    }

    [Fact]
    public void AddBundle_by_file_name_opens_it_from_the_download_directory_and_ignores_missing_or_damaged_files()
    {
        new Marlow.Engine.Bundles.ResourceBundleWriter("lua_lobby")
            .Add("Assets/ResProject/Lua/Lobby/Main.lua", Encoding.UTF8.GetBytes("return 'lobby'"))
            .Write(_world.BundleDirectory + "lua_lobby.asset3d");
        File.WriteAllText(_world.BundleDirectory + "lua_broken.asset3d", "not an archive");

        // The file name is lowered and its extension dropped to form the key, so this one is
        // stored as "lua_lobby". The missing and the damaged file add no entry and log no error.
        Store.AddBundle("Lua_Lobby.asset3d");
        Store.AddBundle("lua_missing.asset3d");
        Store.AddBundle("lua_broken.asset3d");

        Assert.Equal(["lua_lobby"], Store.ZipMap.Keys);
        Assert.True(Store.ZipMap["lua_lobby"].IsLoaded);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Search_paths_keep_their_order_refuse_duplicates_and_find_the_first_existing_file()
    {
        var first = _world.Root + "/first/?.lua";
        var second = _world.Root + "/second/?.lua";
        Directory.CreateDirectory(_world.Root + "/second/Game");
        File.WriteAllText(_world.Root + "/second/Game/Main.lua", "return 'second'");

        Assert.True(Store.AddSearchPath(second));
        Assert.True(Store.AddSearchPath(first, front: true));
        // A duplicate is refused even when the front is asked for, and the existing entry keeps
        // its place.
        Assert.False(Store.AddSearchPath(second, front: true));
        Assert.Equal([first, second], Store.SearchPaths);

        // Nothing exists under the first path, so the search moves on to the second. The extension
        // in the name is not doubled when it replaces the question mark.
        Assert.Equal(_world.Root + "/second/Game/Main.lua", Store.FindFile("Game/Main.lua"));
        Assert.Null(Store.FindFile("Game/Missing"));
        Assert.Equal("", Store.FindFile(""));
        // An absolute path is returned without checking that the file exists; the extension is
        // added if it is missing.
        Assert.Equal("/abs/Module.lua", Store.FindFile("/abs/Module"));
        Assert.Equal("/abs/Module.lua", Store.FindFile("/abs/Module.lua"));

        // From here on, ReadFile uses the search paths and no longer the bundles.
        Store.beZip = false;
        Assert.Equal("return 'second'", Encoding.UTF8.GetString(Store.ReadFile("Game/Main")!));
        Assert.Null(Store.ReadFile("Game/Missing"));

        Assert.True(Store.RemoveSearchPath(second));
        Assert.False(Store.RemoveSearchPath(second));
        Assert.Null(Store.FindFile("Game/Main"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadPBFile_reads_descriptors_from_bundles_or_from_the_script_directory(bool bundleMode)
    {
        // 0xff is not valid in UTF-8, so these bytes would not survive a conversion to text. Both
        // sources must return them unchanged.
        byte[] descriptor = [0x0a, 0x05, 0xff, 0x00, 0x41];
        AppConfig.LuaBundleMode = bundleMode;
        if (bundleMode)
        {
            Store.AddBundle("proto", _world.OpenBundle("proto", ("Lua/Proto/login.pb", descriptor)));
        }
        else
        {
            _world.WriteScript("Proto/login.pb", descriptor);
        }

        Assert.Equal(descriptor, Store.LoadPBFile("Proto/login.pb"));
        Assert.Null(Store.LoadPBFile("Proto/missing.pb"));
    }

    [Fact]
    public void GetZipJson_reads_a_text_asset_of_the_asset_loader_unscrambled_when_marked()
    {
        const string json = "{\"init\":\"主界面\"}";
        var bundle = _world.OpenBundle("lobby_config",
            ("lobby/Resources/Config/game.json", ScriptScramble.Current.Scramble(Encoding.UTF8.GetBytes(json))),
            Text("lobby/Resources/Config/plain.json", "[1]"));
        ResouseManager.AddBundle("lobby_config", bundle, share: true, moudleId: 1);
        try
        {
            Assert.Equal(json, Store.GetZipJson("Config/game.json", "lobby_config"));
            // The second read must match the first, which would fail if unscrambling had altered
            // the stored asset.
            Assert.Equal(json, Store.GetZipJson("Config/game.json", "lobby_config"));
            Assert.Equal("[1]", Store.GetZipJson("Config/plain.json", "lobby_config"));
            // A missing JSON asset throws here, whereas the script reads above return null.
            Assert.Throws<FileNotFoundException>(() => Store.GetZipJson("Config/missing.json", "lobby_config"));
        }
        finally
        {
            // The share is static and would outlive this test, so it is released even when an
            // assertion fails.
            ResouseManager._share.Release();
        }
    }
}
