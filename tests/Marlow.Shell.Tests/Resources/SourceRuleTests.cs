/*
 * Checks which source ResouseManager takes an asset from: the built-in resources, the scene's
 * bundles or the shared ones. The constructor registers the lobby bundle, a test sets
 * AppConfig.ResBundleMode and loads, and the text found tells the source, since the sample texts
 * differ between them. Mode and registered bundles are static state, so the class belongs to the
 * RunAlone collection and its fixture is disposed after each test.
 */
using Marlow.Engine.Assets;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.Resources;

[Collection(RunAlone.Name)]
public sealed class SourceRuleTests : IDisposable
{
    private readonly ResourceFixture _world = new();

    /// <summary>
    /// Passing true puts the bundle in the shared collection, where GetShareObjs finds it, and 1
    /// becomes the entry's moduleId.
    /// </summary>
    public SourceRuleTests() => ResouseManager.AddBundle(ResourceFixture.LobbyKey, _world.LobbyBundle(), true, 1);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Outside bundle mode the built-in copy wins, and the bundle serves only what is not built in,
    /// such as Only/InBundle. In bundle mode a key that is given is final: an unknown one yields
    /// null with res false, even though Config/Hello exists as a built-in. An empty key goes to the
    /// built-in resources in both modes. Case is ignored in keys and paths.
    /// </summary>
    [Theory]
    [InlineData(false, "Config/Hello", ResourceFixture.LobbyKey, "builtin", true)]
    [InlineData(true, "Config/Hello", ResourceFixture.LobbyKey, "lobby", false)]
    [InlineData(false, "Config/Hello", "", "builtin", true)]
    [InlineData(true, "Config/Hello", "", "builtin", true)]
    [InlineData(true, "Config/Hello.txt", ResourceFixture.LobbyKey, "lobby", false)]
    [InlineData(false, "Config/Hello.txt", ResourceFixture.LobbyKey, "builtin", true)]
    [InlineData(false, "Only/InBundle", ResourceFixture.LobbyKey, "bundle only", false)]
    [InlineData(true, "Only/InBundle", "", null, true)]
    [InlineData(true, "Config/Hello", "LOBBY_Main.Asset3D", "lobby", false)]
    [InlineData(true, "Config/Hello", "unknown.asset3d", null, false)]
    [InlineData(true, "Dup/Item.json", ResourceFixture.LobbyKey, "listed first", false)]
    [InlineData(true, "config/hello", ResourceFixture.LobbyKey, "lobby", false)]
    public void An_asset_comes_from_the_source_the_mode_and_the_bundle_key_choose(bool bundleMode, string path, string bundle, string? expected, bool expectedRes)
    {
        AppConfig.ResBundleMode = bundleMode;

        var asset = ResouseManager.LoadAsset(path, bundle, out var res);

        // The cast makes a missing asset and one of another kind both compare as null.
        Assert.Equal(expected, (asset as TextAsset)?.Text);
        Assert.Equal(expectedRes, res);
    }

    [Fact]
    public void The_scene_collection_is_asked_before_the_shared_one_under_the_same_key()
    {
        AppConfig.ResBundleMode = true;
        ResouseManager.AddBundle("common.asset3d", _world.GameBundle(), false, 2);
        // The lobby bundle is registered a second time, under the key the scene collection already
        // uses, so that the two collections compete for one request.
        ResouseManager._share.AddBundle("common.asset3d", ResouseManager.LoadBundle(ResourceFixture.LobbyKey)!, 1);

        Assert.Equal("scene", ((TextAsset)ResouseManager.LoadObject("Config/Hello", "common.asset3d")!).Text);

        // Release drops the scene collection but keeps the shared one, so the same request now
        // reaches the lobby text.
        ResouseManager.Release();
        Assert.Equal("lobby", ((TextAsset)ResouseManager.LoadObject("Config/Hello", "common.asset3d")!).Text);
    }

    /// <summary>
    /// The row with the unknown key has no extension and still gives null instead of the exception
    /// tested below, so the key is looked up before the extension is checked. A missing file in a
    /// known bundle does not fall back to the built-in resources.
    /// </summary>
    [Theory]
    [InlineData(true, "Config/Hello.txt", ResourceFixture.LobbyKey, "lobby", false)]
    [InlineData(true, "Config/HELLO.TXT", "Lobby_Main.asset3d", "lobby", false)]
    [InlineData(true, "Config/Hello.txt", "", "builtin", true)]
    [InlineData(false, "Config/Hello", ResourceFixture.LobbyKey, "builtin", true)]
    [InlineData(true, "Config/Missing.txt", ResourceFixture.LobbyKey, null, false)]
    [InlineData(true, "Prefab/Panel.prefab", ResourceFixture.LobbyKey, null, false)]
    [InlineData(true, "Config/Hello", "unknown.asset3d", null, false)]
    public void A_text_asset_is_found_by_its_exact_path_with_extension(bool bundleMode, string path, string bundle, string? expected, bool expectedRes)
    {
        AppConfig.ResBundleMode = bundleMode;

        var text = ResouseManager.LoadTextAsset(path, bundle, out var res);

        Assert.Equal(expected, text?.Text);
        Assert.Equal(expectedRes, res);
    }

    [Fact]
    public void A_text_asset_path_without_extension_is_an_error_once_a_bundle_is_asked()
    {
        AppConfig.ResBundleMode = true;

        var error = Assert.Throws<ArgumentException>(() => ResouseManager.LoadTextAsset("Config/Hello", ResourceFixture.LobbyKey, out _));
        Assert.Contains("Config/Hello", error.Message);
    }

    [Theory]
    [InlineData("Config/Hello", "builtin")]
    [InlineData("Config/Hello.txt", "builtin")]
    [InlineData("Config/Hello.txt.bak", "builtin")]
    [InlineData("Config/Nothing", null)]
    public void The_built_in_resources_are_addressed_without_the_extension(string path, string? expected) =>
        Assert.Equal(expected, (ResouseManager.LoadFromRes(path) as TextAsset)?.Text);

    [Fact]
    public void A_released_bundle_gives_none_without_an_error()
    {
        AppConfig.ResBundleMode = true;
        var entry = ResouseManager.GetShareObjs()[ResourceFixture.LobbyKey];
        // The entry itself is released, not the manager, so the loads below meet a bundle that was
        // registered and is now gone.
        entry.Release();
        // Capturing starts after the release, so the log shows what the loads themselves write.
        using var log = new LogCapture();

        Assert.Null(ResouseManager.LoadObject("Config/Hello", ResourceFixture.LobbyKey));
        Assert.Null(ResouseManager.LoadTextAsset("Config/Hello.txt", ResourceFixture.LobbyKey, out _));
        Assert.Null(ResouseManager.LoadBundle(ResourceFixture.LobbyKey));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Asset_names_are_read_once_as_the_bundle_lists_them()
    {
        var entry = ResouseManager.GetShareObjs()[ResourceFixture.LobbyKey];

        Assert.Equal(1, entry.moduleId);
        Assert.Equal("lobby", entry.Folder);
        // Listed names are full lower-case paths with the extension, so a request for
        // Config/Hello.txt has to be lowered and prefixed to match.
        Assert.Contains("assets/resproject/lobby/resources/config/hello.txt", entry.assetNames);
        Assert.All(entry.assetNames, n => Assert.StartsWith("assets/resproject/lobby/resources/", n));
    }
}
