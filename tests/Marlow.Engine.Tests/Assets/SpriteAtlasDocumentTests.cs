using System.Text;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Assets;

public sealed class SpriteAtlasDocumentTests
{
    private readonly Texture2D _page = new(128, 64) { Name = "common" };
    private readonly Texture2D _page2 = new(32, 32) { Name = "common2" };

    [Fact]
    public void WrittenDocumentReadsBackWithSpritesByNameAndTheirTextures()
    {
        var json = SpriteAtlasDocument.Write("common.png",
        [
            new SpriteAtlasEntry("btn_ok", new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4)),
            new SpriteAtlasEntry("icon", new Rect(64, 32, 16, 16), new Vector2(0f, 0f)),
            new SpriteAtlasEntry("far", new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), Texture: "common2.png"),
        ], pixelsPerUnit: 64);

        var atlas = Read(json);

        Assert.Equal("common", atlas.Name);
        Assert.Equal(3, atlas.SpriteCount);
        var ok = atlas.GetSprite("btn_ok")!;
        Assert.Same(_page, ok.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), ok.Rect);
        Assert.Equal(new Vector4(4f, 4f, 4f, 4f), ok.Border);
        Assert.Equal(64f, ok.PixelsPerUnit);
        Assert.Equal(Vector2.Zero, atlas.GetSprite("icon")!.Pivot);
        Assert.Same(_page2, atlas.GetSprite("far")!.Texture);
        Assert.Same(ok, atlas.GetSprite("btn_ok.png"));
        Assert.Null(atlas.GetSprite("missing"));
        Assert.Equal(["btn_ok", "icon", "far"], atlas.GetSprites().Select(s => s.Name));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the document must be a JSON object")]
    [InlineData("""{"texture":"common.png"}""", "sprites must be an array")]
    [InlineData("""{"texture":"common.png","sprites":[{"rect":[0,0,1,1]}]}""", "sprites[0].name must be a string")]
    [InlineData("""{"texture":"common.png","sprites":[{"name":"a"}]}""", "sprites[0].rect is missing")]
    [InlineData("""{"texture":"common.png","sprites":[{"name":"a","rect":[0,0,1]}]}""", "sprites[0].rect must be an array of 4 numbers")]
    [InlineData("""{"texture":"common.png","sprites":[{"name":"a","rect":[0,0,"1",1]}]}""", "sprites[0].rect[2] must be a number")]
    [InlineData("""{"texture":"nope.png","sprites":[{"name":"a","rect":[0,0,1,1]}]}""", "'nope.png' was not found")]
    [InlineData("""{"sprites":[{"name":"a","rect":[0,0,1,1]}]}""", "sprites[0].texture is missing")]
    [InlineData("""{"texture":"common.png","sprites":[{"name":"a","rect":[100,0,64,1]}]}""", "does not lie inside")]
    [InlineData("""{"texture":"common.png","pixelsPerUnit":"x","sprites":[]}""", "pixelsPerUnit must be a number")]
    public void BadDocumentsNameTheFileAndTheField(string json, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => Read(json));
        Assert.Contains("atlas/common.spriteatlas", e.Message);
        Assert.Contains(problem, e.Message);
    }

    private SpriteAtlas Read(string json) =>
        SpriteAtlasDocument.Read(new AssetData("common", "atlas/common.spriteatlas", Encoding.UTF8.GetBytes(json), new Pages(_page, _page2)));

    /// <summary>Serves the two pages, but only by the path beside the atlas.</summary>
    private sealed class Pages(Texture2D page, Texture2D page2) : IAssetResolver
    {
        public Asset? Resolve(string path, Type assetType) => path switch
        {
            "atlas/common.png" => page,
            "atlas/common2.png" => page2,
            _ => null,
        };
    }
}
