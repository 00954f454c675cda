/*
 * Exercises what ResouseManager builds from loaded assets: instances of templates, sprites from
 * textures or atlases, and typed loads and conversions. LoadGameObject goes through a cache,
 * _prefab._prefab, that keeps one template for each request path and hands out a new instance on
 * every call; the tests look into that cache directly, and Release empties it. The constructor
 * registers the lobby bundle, while the mode and the atlas mapping are static and set by the tests
 * that need them.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Serialization;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.Resources;

[Collection(RunAlone.Name)]
public sealed class TemplateAndSpriteTests : IDisposable
{
    private readonly ResourceFixture _world = new();

    public TemplateAndSpriteTests() => ResouseManager.AddBundle(ResourceFixture.LobbyKey, _world.LobbyBundle(), true, 1);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The two sources hold different panels under one path, and the name of the child tells them
    /// apart. With an empty key even bundle mode takes the built-in one.
    /// </summary>
    [Theory]
    [InlineData(false, ResourceFixture.LobbyKey, "FromBuiltIn", true)]
    [InlineData(true, ResourceFixture.LobbyKey, "FromBundle", false)]
    [InlineData(true, "", "FromBuiltIn", true)]
    public void A_template_loaded_twice_gives_two_distinct_instances_named_without_clone(bool bundleMode, string bundle, string marker, bool fromBuiltIn)
    {
        AppConfig.ResBundleMode = bundleMode;

        var first = ResouseManager.LoadGameObject("Prefab/Panel", bundle)!;
        var second = ResouseManager.LoadGameObject("Prefab/Panel", bundle)!;

        Assert.NotSame(first, second);
        Assert.Equal("Panel", first.Name);
        Assert.Equal("Panel", second.Name);
        Assert.NotNull(first.Transform.Find(marker));
        // The children are copied along with the root, so changing one panel leaves the other
        // alone.
        Assert.NotSame(first.Transform.GetChild(0), second.Transform.GetChild(0));
        // Two loads leave a single entry, as the second found the template of the first.
        var cached = Assert.Single(ResouseManager._prefab._prefab);
        Assert.Equal("Prefab/Panel", cached.Key);
        Assert.Equal(fromBuiltIn, cached.Value.Res);
    }

    [Fact]
    public void The_cache_serves_the_template_by_request_path_until_the_release()
    {
        AppConfig.ResBundleMode = true;
        ResouseManager.LoadGameObject("Prefab/Panel", ResourceFixture.LobbyKey);
        // The template is kept here so that the next load can be shown to leave the same object in
        // the cache.
        var template = ResouseManager._prefab._prefab["Prefab/Panel"].PrefebObj;

        // The same path with another bundle key still hits the cache: it is keyed by path alone.
        ResouseManager.LoadGameObject("Prefab/Panel", "");
        Assert.Same(template, ResouseManager._prefab._prefab["Prefab/Panel"].PrefebObj);

        // With the cache emptied, the empty key counts again and the built-in panel is loaded,
        // hence Res is true. Without the release the entry would still be the bundle's.
        ResouseManager.Release();
        ResouseManager.LoadGameObject("Prefab/Panel", "");
        Assert.True(ResouseManager._prefab._prefab["Prefab/Panel"].Res);
    }

    /// <summary>
    /// The first path leads to a text, the second to nothing; both end in the same message.
    /// </summary>
    [Theory]
    [InlineData("Config/Hello")]
    [InlineData("Prefab/Missing")]
    public void A_path_that_is_not_a_template_logs_an_error_and_gives_none(string path)
    {
        using var log = new LogCapture();

        Assert.Null(ResouseManager.LoadGameObject(path, ResourceFixture.LobbyKey));

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Target Obj is not Gameobject. ObjectName = " + path, line.Message);
        // A failed path leaves no entry behind in the cache.
        Assert.Empty(ResouseManager._prefab._prefab);
    }

    [Fact]
    public void A_texture_becomes_a_centred_sprite_of_its_size_over_one_hundred()
    {
        var sprite = ResouseManager.LoadSpriteForBundle("UI/Icon", ResourceFixture.LobbyKey)!;

        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // The texture is 64x32 pixels: 64 / 100 = 0.64 and 32 / 100 = 0.32.
        Assert.Equal(new Vector2(0.64f, 0.32f), sprite.Size);
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(1u, sprite.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, sprite.MeshType);
        // An asset that is no texture and a path that leads nowhere both give null.
        Assert.Null(ResouseManager.LoadSpriteForBundle("Config/Hello", ResourceFixture.LobbyKey));
        Assert.Null(ResouseManager.LoadSpriteForBundle("UI/Nothing", ResourceFixture.LobbyKey));
    }

    /// <summary>
    /// The sprite is looked up by the last part of the path without its extension, and both kinds
    /// of slash separate: Some\Dir\btn_ok.png asks for btn_ok.
    /// </summary>
    [Theory]
    [InlineData("UI/btn_ok", "btn_ok")]
    [InlineData("btn_cancel", "btn_cancel")]
    [InlineData("Some\\Dir\\btn_ok.png", "btn_ok")]
    [InlineData("UI/btn_missing", null)]
    public void In_bundle_mode_a_sprite_comes_out_of_the_atlases_the_manifests_list_for_the_bundle(string spName, string? expected)
    {
        AppConfig.ResBundleMode = true;
        // Common stands second, so the search has to go on past a name that yields no sprite.
        LoadConfigFiles.spriteAtlasReverseMaping[ResourceFixture.LobbyKey] = ["Missing", "Common"];

        Assert.Equal(expected, ResouseManager.LoadSpriteForAtlas(spName, ResourceFixture.LobbyKey)?.Name);
    }

    [Fact]
    public void Without_a_listed_atlas_or_outside_bundle_mode_the_atlas_is_not_asked()
    {
        AppConfig.ResBundleMode = true;
        // In bundle mode the atlas mapping decides alone: with no atlas listed for the key the
        // result is null, although the sprite exists in Common.
        Assert.Null(ResouseManager.LoadSpriteForAtlas("UI/btn_ok", ResourceFixture.LobbyKey));

        AppConfig.ResBundleMode = false;
        // Outside bundle mode the same call turns the texture into a sprite, recognisable by its
        // 64x32 pixels over one hundred.
        var sprite = ResouseManager.LoadSpriteForAtlas("UI/Icon", ResourceFixture.LobbyKey);
        Assert.Equal(new Vector2(0.64f, 0.32f), sprite?.Size);
    }

    [Fact]
    public void A_sprite_atlas_is_found_by_name_in_a_registered_bundle()
    {
        Assert.Equal(2, ResouseManager.LoadSpriteAtlas("Common", "Lobby_Main.asset3d")?.SpriteCount);
        // An unregistered key gives null, and so does Icon below, which names a texture and no
        // atlas.
        Assert.Null(ResouseManager.LoadSpriteAtlas("Common", "other.asset3d"));
        Assert.Null(ResouseManager.LoadSpriteAtlas("Icon", ResourceFixture.LobbyKey));
    }

    [Fact]
    public void The_typed_loads_and_conversions_keep_only_their_kind()
    {
        var texture = ResouseManager.LoadTexture2D("UI/Icon", ResourceFixture.LobbyKey);
        var text = ResouseManager.LoadObject("Only/InBundle", ResourceFixture.LobbyKey);
        var template = ResouseManager.LoadPrefab("Prefab/Panel");

        Assert.NotNull(texture);
        Assert.Null(ResouseManager.LoadTexture2D("Only/InBundle", ResourceFixture.LobbyKey));
        Assert.Null(ResouseManager.LoadAudioClipFromRes("UI/Icon", ResourceFixture.LobbyKey));
        // Conversion returns the very object passed in, not a copy, or null when the kind does not
        // fit.
        Assert.Same(texture, ResouseManager.ConvertTexture(texture));
        Assert.Null(ResouseManager.ConvertTexture(text));
        Assert.IsType<SceneObjectTemplate>(ResouseManager.ConvertGameObject(template));
        Assert.IsType<SceneObjectTemplate>(ResouseManager.ConvertAnimClip(template));
        Assert.Null(ResouseManager.ConvertGameObject(texture));
        Assert.Null(ResouseManager.ConvertAudioClip(texture));
        Assert.Null(ResouseManager.ConvertAudioClip(null));
    }
}
