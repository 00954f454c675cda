using Marlow.Engine.Mathematics;
using System.Text;
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Tests.Animation;

public sealed class SkeletonDocumentTests
{
    private const string Atlas = """, "atlas": "hero.spriteatlas" """;

    private readonly SpriteAtlas _atlas;

    public SkeletonDocumentTests()
    {
        var page = new Texture2D(64, 16) { Name = "hero" };
        _atlas = new SpriteAtlas("hero", Enumerable.Range(0, 4).Select(i =>
            Sprite.Create(page, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, 1, SpriteMeshType.FullRect, default, "f" + i)));
    }

    [Fact]
    public void ADocumentReadsIntoBonesAnimationsEventsAndItsAtlas()
    {
        var asset = Read("""
            { "atlas": "hero.spriteatlas",
              "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 12, "y": 40, "rotation": 30, "scaleX": 2 } ],
              "animations": {
                "huxi": { "fps": 8, "frames": [ "f0", "f1", "f2" ], "events": [ { "name": "step", "time": 0.25, "int": 3, "float": 0.5, "string": "left" } ] },
                "chuxian": { "frames": [ "f3" ], "duration": 1.5 } } }
            """);

        Assert.Equal("hero", asset.Name);
        Assert.Same(_atlas, asset.Atlas);
        var hand = asset.Data.Bones[1];
        Assert.Equal(("hand", 0, 12f, 40f, 30f, 2f, 1f), (hand.Name, hand.ParentIndex, hand.X, hand.Y, hand.Rotation, hand.ScaleX, hand.ScaleY));
        var huxi = asset.Data.FindAnimation("huxi")!;
        Assert.Equal((8f, 0.375f), (huxi.FramesPerSecond, huxi.Duration));
        var step = Assert.Single(huxi.Events);
        Assert.Equal(("step", 0.25f, 3, 0.5f, "left"), (step.Name, step.Time, step.Int, step.Float, step.String));
        Assert.Equal(1.5f, asset.Data.FindAnimation("chuxian")!.Duration);
        Assert.Same(_atlas.GetSprite("f1"), asset.GetFrame(huxi.Frames[1]));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the document must be a JSON object")]
    [InlineData("""{ "atlas": "none.spriteatlas", "animations": {} }""", "'none.spriteatlas' was not found")]
    [InlineData("""{ "animations": [] }""", "animations must be an object")]
    [InlineData("""{ "animations": { "a": { "frames": [ "f9" ] } }""" + Atlas + "}", "animations.a.frames[0] 'f9' is not a sprite of atlas 'hero'")]
    [InlineData("""{ "animations": { "a": { "frames": "f0" } } }""", "animations.a.frames must be an array")]
    [InlineData("""{ "animations": { "a": { "frames": [], "fps": 0 } } }""", "frames per second must be a positive number")]
    [InlineData("""{ "animations": { "a": { "frames": [], "fps": 1e400 } } }""", "animations.a.fps must be a finite number")]
    [InlineData("""{ "animations": { "a": { "frames": [], "events": [ { "name": "e", "time": -1 } ] } } }""", "events[0].time cannot be negative")]
    [InlineData("""{ "bones": [ { "name": "b", "parent": "a" }, { "name": "a" } ], "animations": {} }""", "bones[0].parent 'a' is not a bone listed before it")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ], "animations": {} }""", "two bones have the same name")]
    [InlineData("""{ "bones": [ { "name": "" } ], "animations": {} }""", "bones[0].name must be a non-empty string")]
    public void BadDocumentsNameTheFileAndTheField(string json, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => Read(json));
        Assert.Contains("skeletons/hero.skeleton", e.Message);
        Assert.Contains(problem, e.Message);
    }

    private SkeletonDataAsset Read(string json) =>
        SkeletonDocument.Read(new AssetData("hero", "skeletons/hero.skeleton", Encoding.UTF8.GetBytes(json), new Beside(_atlas)));

    private sealed class Beside(SpriteAtlas atlas) : IAssetResolver
    {
        public Asset? Resolve(string path, Type assetType) => path == "skeletons/hero.spriteatlas" ? atlas : null;
    }
}
