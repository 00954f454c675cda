/*
 * Opens a scene bundle whose document names images that live in a second bundle, then compares the
 * sprites of the loaded scene with the textures that second bundle hands out. The constructor
 * writes both bundles to a temporary directory and opens them before the test loads the scene,
 * once directly and once asynchronously. Comparison is by reference, so a second decoded copy of
 * the same image would fail the test.
 */
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Scenes;
using static Marlow.Engine.Tests.Support.BundleFixtures;

namespace Marlow.Engine.Tests.Scenes;

/// <summary>
/// The images a scene of a scene bundle refers to, found in an open resource bundle: the scene's sprites use
/// the bundle's own textures (decoded once, whatever thread decoded them), and an image that does not decode
/// is reported where the scene uses it, once.
/// </summary>
public sealed class SceneImageTests : EngineTest
{
    private readonly TempDirectory _dir = new();
    private readonly ResourceBundle _lobby;
    private readonly ResourceBundle _scenes;

    public SceneImageTests()
    {
        var lobby = Lobby();
        // Plain text stored under a .png name: the bundle accepts the entry, and the failure comes
        // when the image is decoded.
        lobby.Add(Prefix + "UI/Broken.png", Encoding.UTF8.GetBytes("not an image"));
        lobby.Write(_dir.File("lobby_ui.asset3d"));
        var scenes = new ResourceBundleWriter("lobby_scene.asset3d") { IsSceneBundle = true };
        // The icon is named by two objects so that sharing can be checked. The scene is later
        // loaded as "Pictures", the entry's file name without folder and extension.
        scenes.Add("Assets/ResProject/Lobby/Scenes/Pictures.scene", Encoding.UTF8.GetBytes($$"""
            { "format": "marlow.scene", "objects": [
              {{Renderer("icon", "UI/Icon.png")}}, {{Renderer("sheet", "Atlas/common.png")}},
              {{Renderer("again", "UI/Icon.png")}}, {{Renderer("broken", "UI/Broken.png")}} ] }
            """));
        scenes.Write(_dir.File("lobby_scene.asset3d"));
        _lobby = ResourceBundle.LoadFromFile(_dir.File("lobby_ui.asset3d"));
        _scenes = ResourceBundle.LoadFromFile(_dir.File("lobby_scene.asset3d"));
    }

    public override void Dispose()
    {
        // Both bundles are unloaded before the directory that holds their files is disposed.
        _scenes.Unload(true);
        _lobby.Unload(true);
        _dir.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sprites_of_a_loaded_scene_use_the_bundles_textures_and_a_broken_image_is_reported_once(bool async)
    {
        if (async)
        {
            // A non-null operation means just that the request was accepted; the scene is not open
            // yet, hence the wait below for both kinds of load.
            Assert.NotNull(SceneManager.LoadSceneAsync("Pictures"));
        }
        else
        {
            Assert.True(SceneManager.LoadScene("Pictures"));
        }

        // An asynchronous load reads the document on a pool thread: frames run until it opens.
        Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneName == "Pictures", TimeSpan.FromSeconds(10)));
        Assert.Equal("Pictures", SceneManager.ActiveSceneName);
        var icon = _lobby.LoadAsset<Texture2D>(Full("UI/Icon.png"))!;
        var sheet = _lobby.LoadAsset<Texture2D>(Full("Atlas/common.png"))!;
        Assert.Same(icon, SpriteOf("icon").Texture);
        Assert.Same(icon, SpriteOf("again").Texture);
        Assert.Same(sheet, SpriteOf("sheet").Texture);
        Assert.Equal((4, 3), (icon.Width, icon.Height));
        // The object and its renderer exist despite the bad image; just the sprite is left null.
        Assert.Null(SceneObject.Find("broken")!.GetComponent<SpriteRenderer>()!.Sprite);
        // Single fails on zero matches as well as on two, so it covers both a silent failure and a
        // repeated report.
        var reported = Assert.Single(Problems, p => p.Message.Contains("Broken.png", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("failed to load", reported.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Expects the object, its renderer and its sprite to exist; if one is missing, the test stops
    /// with a null reference, so the broken image is checked without this helper.
    /// </summary>
    private static Sprite SpriteOf(string name) => SceneObject.Find(name)!.GetComponent<SpriteRenderer>()!.Sprite!;

    /// <summary>
    /// With the doubled dollar sign, single braces are JSON text and double braces insert values.
    /// The image path gets the same Prefix as the broken entry added in the constructor, which is
    /// how the reference meets the bundle entry.
    /// </summary>
    private static string Renderer(string name, string image) => $$"""
        { "name": "{{name}}", "components": [ { "type": "Marlow.Engine.Rendering.SpriteRenderer",
          "fields": { "sprite": { "asset": "{{Prefix}}{{image}}" } } } ] }
        """;
}
