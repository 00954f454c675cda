using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Assets;

/// <summary>Late binding of sprite atlases: requests go to the application once, answered atlases stay bound.</summary>
[Collection(SpriteAtlasManagerTests.Name)]
public sealed class SpriteAtlasManagerTests : IDisposable
{
    public const string Name = "Sprite atlas requests";

    private readonly List<string> _asked = [];
    private readonly Action<string, Action<SpriteAtlas>> _answer;
    private Action<SpriteAtlas>? _pending;

    public SpriteAtlasManagerTests()
    {
        SpriteAtlasManager.Clear();
        _answer = (name, callback) =>
        {
            _asked.Add(name);
            _pending = callback;
        };
    }

    public void Dispose()
    {
        SpriteAtlasManager.AtlasRequested -= _answer;
        SpriteAtlasManager.Clear();
    }

    private static SpriteAtlas Atlas(string name) =>
        new(name, [Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name: "star")]) { Name = name };

    [Fact]
    public void Without_an_answering_application_a_request_is_refused()
    {
        Assert.False(SpriteAtlasManager.RequestAtlas("icons", _ => throw new InvalidOperationException("not answered")));
        Assert.Null(SpriteAtlasManager.GetBound("icons"));
    }

    [Fact]
    public void An_answered_atlas_is_bound_and_later_requests_are_served_without_asking()
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        var atlas = Atlas("icons");
        var received = new List<SpriteAtlas>();

        Assert.True(SpriteAtlasManager.RequestAtlas("icons", received.Add));
        Assert.Empty(received);
        _pending!(atlas);
        Assert.True(SpriteAtlasManager.RequestAtlas("icons", received.Add));

        Assert.Equal([atlas, atlas], received);
        Assert.Equal(["icons"], _asked);
        Assert.Same(atlas, SpriteAtlasManager.GetBound("icons"));
    }

    [Theory]
    [InlineData("star", true)]
    [InlineData("moon", false)]
    public void A_sprite_is_taken_from_its_named_atlas(string sprite, bool found)
    {
        SpriteAtlasManager.AtlasRequested += _answer;
        Sprite? received = null;
        var answered = false;

        SpriteAtlasManager.RequestSprite("icons", sprite, s =>
        {
            answered = true;
            received = s;
        });
        _pending!(Atlas("icons"));

        Assert.True(answered);
        Assert.Equal(found, received != null);
    }
}
