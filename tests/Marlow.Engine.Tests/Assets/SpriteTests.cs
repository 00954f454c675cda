using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Assets;

public sealed class SpriteTests
{
    [Fact]
    public void SpriteOverAWholeTextureIsCentredAtOneHundredPixelsPerUnit()
    {
        var texture = new Texture2D(300, 150) { Name = "bg" };
        var sprite = Sprite.FromTexture(texture);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal("bg", sprite.Name);
        Assert.Equal(new Rect(0, 0, 300, 150), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(new Vector2(150f, 75f), sprite.PivotPixels);
        Assert.Equal(new Vector2(3f, 1.5f), sprite.Size);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), sprite.UvRect);
    }

    [Fact]
    public void SubRectangleGivesItsTextureCoordinates()
    {
        var sprite = Sprite.Create(new Texture2D(200, 100), new Rect(50, 25, 100, 50), new Vector2(0, 1), pixelsPerUnit: 50, name: "part");
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRect);
        Assert.Equal(new Vector2(2f, 1f), sprite.Size);
        Assert.Equal(new Vector2(0f, 50f), sprite.PivotPixels);
    }

    [Theory]
    [InlineData(-1, 0, 10, 10, 100)]
    [InlineData(0, 0, 65, 10, 100)]
    [InlineData(0, 60, 10, 5, 100)]
    [InlineData(0, 0, 0, 10, 100)]
    [InlineData(0, 0, 10, 10, 0)]
    [InlineData(0, 0, 10, 10, float.NaN)]
    public void RectanglesOutsideTheTextureAndBadScalesAreRefused(float x, float y, float w, float h, float ppu)
    {
        Assert.ThrowsAny<ArgumentException>(() => Sprite.Create(new Texture2D(64, 64), new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), ppu));
    }
}
