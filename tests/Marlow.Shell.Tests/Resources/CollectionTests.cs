using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.Resources;

[Collection(RunAlone.Name)]
public sealed class CollectionTests : IDisposable
{
    private static readonly string[] SceneKeys = ["fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d", "card_x.asset3d"];

    private readonly ResourceFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("fish,slot", new[] { "fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d" })]
    [InlineData("_a", new[] { "fish_a.asset3d", "slot_a.asset3d" })]
    [InlineData("card", new[] { "card_x.asset3d" })]
    [InlineData("nothing", new string[0])]
    [InlineData("", new[] { "fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d", "card_x.asset3d" })]
    [InlineData("fish,", new[] { "fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d", "card_x.asset3d" })]
    [InlineData(",card", new[] { "fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d", "card_x.asset3d" })]
    [InlineData("fish,,card", new[] { "fish_a.asset3d", "fish_b.asset3d", "slot_a.asset3d", "card_x.asset3d" })]
    public void The_filter_release_keeps_exactly_the_keys_containing_a_piece(string filter, string[] kept)
    {
        var bundles = AddSceneBundles();
        ResouseManager.AddBundle(ResourceFixture.LobbyKey, _world.LobbyBundle(), true, 1);

        ResouseManager.UnloadBundleFilter(2, filter);

        Assert.Equal(kept, ResouseManager.GetSceneObjs().Keys);
        Assert.Equal(SceneKeys.Select(kept.Contains), SceneKeys.Select(k => bundles[k].IsLoaded));
        Assert.True(ResouseManager.ContainsBundle(ResourceFixture.LobbyKey, null, true), "the shared collection was touched");
    }

    [Fact]
    public void Release_by_module_takes_only_that_modules_bundles_from_the_collection_the_id_chooses()
    {
        ResouseManager.AddBundle("fish_a.asset3d", _world.SmallBundle("fish_a"), false, 2);
        ResouseManager.AddBundle("slot_a.asset3d", _world.SmallBundle("slot_a"), false, 3);
        ResouseManager.AddBundle("fish_b.asset3d", _world.SmallBundle("fish_b"), false, 2);
        ResouseManager.AddBundle(ResourceFixture.LobbyKey, _world.LobbyBundle(), true, 1);

        ResouseManager.UnloadBundleById(2);
        Assert.Equal(["slot_a.asset3d"], ResouseManager.GetSceneObjs().Keys);
        Assert.Single(ResouseManager.GetShareObjs());

        ResouseManager.UnloadBundleById(1);
        Assert.Empty(ResouseManager.GetShareObjs());
        Assert.Single(ResouseManager.GetSceneObjs());
    }

    [Fact]
    public void A_capitalised_key_finds_the_entry_for_loading_but_not_for_release_by_name()
    {
        AppConfig.ResBundleMode = true;
        ResouseManager.AddBundle("Lobby_Main.Asset3D", _world.LobbyBundle(), true, 1);
        const string spelled = "LOBBY_main.asset3d";

        Assert.Equal([ResourceFixture.LobbyKey], ResouseManager.GetShareObjs().Keys);
        Assert.NotNull(ResouseManager.LoadPrefab("Config/Hello", spelled));
        Assert.NotNull(ResouseManager.LoadTextAsset("Config/Hello.txt", spelled, out _));
        Assert.NotNull(ResouseManager.LoadBundle(spelled));
        Assert.True(ResouseManager.ContainsBundle(spelled, null, true));
        Assert.False(ResouseManager.ContainsBundle(spelled, null, false));

        ResouseManager.UnloadBundleByName(1, spelled);
        Assert.True(ResouseManager.LoadBundle(spelled)?.IsLoaded);

        ResouseManager.UnloadBundleByName(1, ResourceFixture.LobbyKey);
        Assert.Empty(ResouseManager.GetShareObjs());
        Assert.Null(ResouseManager.LoadBundle(spelled));
    }

    [Fact]
    public void Adding_a_key_twice_warns_once_unloads_the_old_bundle_and_keeps_one_entry()
    {
        var path = _world.LobbyBundle();
        ResouseManager.AddBundle(ResourceFixture.LobbyKey, path, true, 1);
        var first = ResouseManager.LoadBundle(ResourceFixture.LobbyKey)!;
        var firstText = (TextAsset)ResouseManager.LoadObject("Only/InBundle", ResourceFixture.LobbyKey)!;
        using var log = new LogCapture();

        ResouseManager.AddBundle(ResourceFixture.LobbyKey, path, true, 1);

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Bundle添加重复" + path, warning.Message);
        Assert.Single(ResouseManager.GetShareObjs());
        Assert.False(first.IsLoaded);
        Assert.True(firstText.IsUnloaded, "objects loaded from the old bundle were not unloaded with it");
        Assert.True(ResouseManager.LoadBundle(ResourceFixture.LobbyKey)!.IsLoaded);
    }

    [Fact]
    public void A_loaded_bundle_added_twice_warns_with_the_key_and_the_same_bundle_stays_loaded()
    {
        var bundle = ResourceBundle.LoadFromFile(_world.GameBundle());
        ResouseManager.AddBundle("Game_Fish.asset3d", bundle, false, 2);
        using var log = new LogCapture();

        ResouseManager.AddBundle("Game_Fish.asset3d", bundle, false, 2);

        Assert.Equal(["Bundle添加重复Game_Fish.asset3d"], log.Entries.Select(e => e.Message));
        Assert.True(bundle.IsLoaded);
        Assert.Same(bundle, ResouseManager.LoadBundle(ResourceFixture.GameKey));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_fails_the_add_and_leaves_no_entry_behind()
    {
        ResouseManager.AddBundle(ResourceFixture.GameKey, _world.GameBundle(), false, 2);
        var old = ResouseManager.LoadBundle(ResourceFixture.GameKey)!;
        var missing = Path.Combine(_world.BuiltInFolder, "no-such.asset3d");

        var error = Assert.Throws<ResourceBundleException>(() => ResouseManager.AddBundle(ResourceFixture.GameKey, missing, false, 2));

        Assert.Contains("no-such.asset3d", error.Message);
        Assert.False(old.IsLoaded);
        Assert.False(ResouseManager.ContainsBundle(ResourceFixture.GameKey, missing, false));
    }

    [Fact]
    public void The_general_release_empties_the_scene_collection_and_the_template_cache_and_keeps_the_shared_one()
    {
        var bundles = AddSceneBundles();
        ResouseManager.AddBundle(ResourceFixture.LobbyKey, _world.LobbyBundle(), true, 1);
        Assert.NotNull(ResouseManager.LoadGameObject("Prefab/Panel"));

        ResouseManager.Release();

        Assert.Empty(ResouseManager.GetSceneObjs());
        Assert.All(bundles.Values, b => Assert.False(b.IsLoaded));
        Assert.Empty(ResouseManager._prefab._prefab);
        Assert.True(ResouseManager.LoadBundle(ResourceFixture.LobbyKey)?.IsLoaded);
    }

    private Dictionary<string, ResourceBundle> AddSceneBundles()
    {
        foreach (var key in SceneKeys)
        {
            ResouseManager.AddBundle(key, _world.SmallBundle(Path.GetFileNameWithoutExtension(key)), false, 2);
        }

        return SceneKeys.ToDictionary(k => k, k => ResouseManager.LoadBundle(k)!);
    }
}
