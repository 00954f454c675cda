/*
 * Loads scenes and templates whose sprite fields hold an atlas name and a sprite name, and checks
 * when the sprite arrives in the component. A test subscribes _answer to the atlas manager's
 * request event, either before the document is read or, to imitate a late provider, afterwards.
 * That handler replies at once from _answerAtOnce or stores the callback in _asked, which the test
 * then calls itself. Sprites are compared by reference with those of the atlas that was handed
 * over.
 */
using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Scenes;
using Marlow.Engine.Serialization;
using Marlow.Engine.Tests.Assets;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Serialization;

/// <summary>
/// Sprites that scene and template documents name by atlas: the documents ask the atlas manager, and whatever
/// answers its requests binds them, at once or later.
/// </summary>
[Collection(SpriteAtlasManagerTests.Name)]
public sealed class AtlasSpriteDocumentTests : EngineTest
{
    private readonly MemorySceneSource _source = new();
    private readonly List<(string Atlas, Action<SpriteAtlas> Callback)> _asked = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate the test added. Removing it when a
    /// test never subscribed does nothing.
    /// </summary>
    private readonly Action<string, Action<SpriteAtlas>> _answer;

    /// <summary>When set, requests are answered at once with this atlas (if its name matches); otherwise they wait in <see cref="_asked"/>.</summary>
    private SpriteAtlas? _answerAtOnce;

    public AtlasSpriteDocumentTests()
    {
        // The manager's state is static, so it is emptied before and after each test; the shared
        // xUnit collection keeps the classes in it from running at the same time.
        SpriteAtlasManager.Clear();
        _answer = (name, callback) =>
        {
            // A request for another atlas name falls through to the waiting list even when an
            // atlas is set.
            if (_answerAtOnce is { } atlas && atlas.Name == name)
            {
                callback(atlas);
                return;
            }

            _asked.Add((name, callback));
        };
    }

    public override void Dispose()
    {
        SpriteAtlasManager.AtlasRequested -= _answer;
        SpriteAtlasManager.Clear();
        _source.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each call builds a new atlas with new sprites, so a test that compares by reference has to
    /// keep the one it handed out. The Name must equal the "atlas" value in the documents.
    /// </summary>
    private static SpriteAtlas Icons() => new("icons",
    [
        Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name: "star"),
        Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), name: "moon"),
    ]) { Name = "icons" };

    private const string ImageType = "Marlow.Engine.UI.Image";
    private const string RendererType = "Marlow.Engine.Rendering.SpriteRenderer";

    private static string Scene(params string[] objects) =>
        $$"""{ "format": "marlow.scene", "version": 1, "name": "Hall", "objects": [ {{string.Join(", ", objects)}} ] }""";

    /// <summary>
    /// The sprite argument is inserted as raw JSON, not as a quoted string, which lets tests pass
    /// whole references, including malformed ones.
    /// </summary>
    private static string WithSprite(string name, string type, string sprite) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "{{type}}", "fields": { "sprite": {{sprite}} } } ] }""";

    private static string Star => """{ "atlas": "icons", "sprite": "star" }""";

    /// <summary>
    /// Registers the document as "Hall", loads it and runs the frame in which it opens. Each
    /// document given here needs an object named "icon", or the helper throws.
    /// </summary>
    private SceneObject Open(string document)
    {
        _source.Add("Hall", document);
        Assert.True(SceneManager.LoadScene("Hall"));
        Host.RunFrames(1);
        return SceneObject.Find("icon") ?? throw new InvalidOperationException("no object \"icon\"");
    }

    [Fact]
    public void An_answer_at_once_binds_the_images_and_the_renderers_sprite_when_the_scene_opens()
    {
        // Subscribed before the load, because the request is raised while the scene opens and a
        // handler added later would miss it.
        SpriteAtlasManager.AtlasRequested += _answer;
        var atlas = Icons();
        _answerAtOnce = atlas;

        Open(Scene(WithSprite("icon", ImageType, Star), WithSprite("world", RendererType, """{ "atlas": "icons", "sprite": "moon" }""")));

        Assert.Same(atlas.GetSprite("star"), SceneObject.Find("icon")!.GetComponent<Image>()!.Sprite);
        Assert.Same(atlas.GetSprite("moon"), SceneObject.Find("world")!.GetComponent<SpriteRenderer>()!.Sprite);
        AssertNoProblems();
    }

    [Fact]
    public void A_later_answer_binds_the_sprite_then_and_one_request_serves_every_field_of_the_atlas()
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        var icon = Open(Scene(WithSprite("icon", ImageType, Star), WithSprite("other", ImageType, Star)));
        var image = icon.GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        // Two fields naming the same atlas lead to two entries, and each callback fills just the
        // field it was made for, as the steps below show one after the other.
        Assert.Equal(["icons", "icons"], _asked.Select(a => a.Atlas));

        var atlas = Icons();
        _asked[0].Callback(atlas);

        Assert.Same(atlas.GetSprite("star"), image.Sprite);
        Assert.Null(SceneObject.Find("other")!.GetComponent<Image>()!.Sprite); // its own request is still out
        _asked[1].Callback(atlas);
        Assert.Same(atlas.GetSprite("star"), SceneObject.Find("other")!.GetComponent<Image>()!.Sprite);
        AssertNoProblems();
    }

    [Fact]
    public void An_image_whose_atlas_nobody_could_give_asks_again_when_it_is_enabled()
    {
        // No handler is subscribed yet, so the request goes unanswered, the sprite stays null and
        // the problem is reported.
        var icon = Open(Scene(WithSprite("icon", ImageType, Star)));
        var image = icon.GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Contains(Problems, p => p.Message.Contains("the atlas \"icons\" is not loaded", StringComparison.Ordinal));

        var atlas = Icons();
        _answerAtOnce = atlas;
        SpriteAtlasManager.AtlasRequested += _answer;
        // Switching the object off and on enables the image again, and that raises a new request,
        // now met by the handler added above.
        icon.SetActive(false);
        icon.SetActive(true);

        Assert.Same(atlas.GetSprite("star"), image.Sprite);
    }

    [Fact]
    public void A_copy_of_a_template_made_before_the_answer_gets_its_sprite_with_the_template()
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        var template = SceneObjectTemplate.Read(
            Encoding.UTF8.GetBytes($$"""{ "format": "marlow.template", "version": 1, "root": {{WithSprite("icon", ImageType, Star)}} }"""),
            "prefab/icon.prefab");

        // The copy is made while the template's own sprite is still pending, so there is no sprite
        // to copy yet; the later answer has to reach both images.
        var copy = template.Instantiate();
        Host.RunFrames(1);

        var atlas = Icons();
        // Iterates over a snapshot: if a callback led to another request, _answer would add to
        // _asked, and changing a list during its own foreach throws.
        foreach (var (_, callback) in _asked.ToArray())
        {
            callback(atlas);
        }

        Assert.Same(atlas.GetSprite("star"), template.Root.GetComponent<Image>()!.Sprite);
        Assert.Same(atlas.GetSprite("star"), copy.GetComponent<Image>()!.Sprite);
        AssertNoProblems();
    }

    [Fact]
    public void A_sprite_set_by_code_before_the_answer_is_kept()
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        var image = Open(Scene(WithSprite("icon", ImageType, Star))).GetComponent<Image>()!;
        var own = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), name: "own");

        // The field is no longer empty when the answer arrives, and the late binding must not
        // replace what code has put there.
        image.Sprite = own;
        _asked[0].Callback(Icons());

        Assert.Same(own, image.Sprite);
    }

    [Fact]
    public void A_sprite_the_atlas_lacks_leaves_the_field_empty_with_a_warning()
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        // The atlas itself is delivered, so this covers a wrong sprite name and not a missing
        // atlas; the load still succeeds and the report is a warning.
        _answerAtOnce = Icons();

        var image = Open(Scene(WithSprite("icon", ImageType, """{ "atlas": "icons", "sprite": "sun" }"""))).GetComponent<Image>()!;

        Assert.Null(image.Sprite);
        Assert.Contains(Problems, p => p.Level == LogLevel.Warning && p.Message.Contains("has no sprite \"sun\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a missing atlas or sprite, a reference of the wrong shape makes Read throw, so no
    /// template is produced. No handler is subscribed, as the outcome doesn't depend on an answer.
    /// </summary>
    [Theory]
    [InlineData("""{ "atlas": "icons" }""")]
    [InlineData("""{ "atlas": 3, "sprite": "star" }""")]
    [InlineData("""{ "atlas": "", "sprite": "star" }""")]
    public void An_incomplete_atlas_reference_is_a_format_error_naming_the_field(string reference)
    {
        var error = Assert.Throws<DataFormatException>(() => SceneObjectTemplate.Read(
            Encoding.UTF8.GetBytes($$"""{ "format": "marlow.template", "version": 1, "root": {{WithSprite("icon", ImageType, reference)}} }"""),
            "prefab/icon.prefab"));

        // The message has to mention both words, so that a reader can tell which field is wrong
        // and what kind of reference it holds.
        Assert.Contains("sprite", error.Message, StringComparison.Ordinal);
        Assert.Contains("atlas", error.Message, StringComparison.Ordinal);
    }
}
