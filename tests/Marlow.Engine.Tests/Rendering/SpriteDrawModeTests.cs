using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>Sliced and tiled sprites on a 200 × 100 screen at 10 pixels per unit, origin at (100, 50); one texel is one unit.</summary>
public sealed class SpriteDrawModeTests : UITest
{
    private static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 255), B = new(0, 0, 255, 255);

    public SpriteDrawModeTests()
        : base(200, 100)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    private static SpriteRenderer Renderer(int width, int height, Color32[] bottomRowFirst, Vector4 border = default)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        texture.SetPixels32(bottomRowFirst);
        texture.Apply();
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 1f, border: border);
        return renderer;
    }

    [Theory]
    [InlineData(62, 22, 255, 0, 0)] // bottom-left corner keeps its 1 × 1 unit
    [InlineData(137, 77, 255, 0, 0)] // top-right corner
    [InlineData(100, 22, 0, 255, 0)] // bottom edge, stretched along x
    [InlineData(62, 50, 0, 255, 0)] // left edge, stretched along y
    [InlineData(100, 50, 0, 0, 255)] // the middle, stretched both ways
    [InlineData(140, 50, 0, 0, 0)] // outside the 8 × 6 area
    public void ASlicedSpriteKeepsItsBorderAndStretchesTheRest(int x, int y, byte r, byte g, byte b)
    {
        var renderer = Renderer(3, 3, [R, G, R, G, B, G, R, G, R], border: new Vector4(1, 1, 1, 1));
        renderer.DrawMode = SpriteDrawMode.Sliced;
        Assert.Equal(new Vector2(3, 3), renderer.Size);
        renderer.Size = new Vector2(8, 6);

        Assert.Equal(new RenderColor(r, g, b), PixelAt(CaptureFrame(), x, y));
    }

    /// <summary>
    /// A 2 × 1 two-tone tile over 5 × 2 units is 2.5 tiles wide. Continuous: whole tiles from the bottom-left,
    /// the last cut after its first half. Adaptive at a threshold of 0.6: the half tile left over is stretched
    /// into two tiles of 2.5 units (a texel 12.5 pixels); at 0.4 it makes three of 5/3 units (a texel 8.3
    /// pixels). Rows fit exactly, so two of them every way.
    /// </summary>
    [Theory]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 80, 255, 0, 0)]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 90, 0, 255, 0)]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 100, 255, 0, 0)]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 110, 0, 255, 0)]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 122, 255, 0, 0)]
    [InlineData(SpriteTileMode.Continuous, 0.5f, 126, 0, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.6f, 80, 255, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.6f, 90, 0, 255, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.6f, 104, 255, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.6f, 120, 0, 255, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.6f, 126, 0, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.4f, 80, 255, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.4f, 88, 0, 255, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.4f, 96, 255, 0, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.4f, 104, 0, 255, 0)]
    [InlineData(SpriteTileMode.Adaptive, 0.4f, 121, 0, 255, 0)]
    public void ATiledSpriteFillsItsAreaWithWholeOrStretchedTiles(SpriteTileMode mode, float threshold, int x, byte r, byte g, byte b)
    {
        var renderer = Renderer(2, 1, [R, G]);
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.TileMode = mode;
        renderer.AdaptiveModeThreshold = threshold;
        renderer.Size = new Vector2(5, 2);

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(r, g, b), PixelAt(frame, x, 45));
        Assert.Equal(new RenderColor(r, g, b), PixelAt(frame, x, 55));
        Assert.Equal(new RenderColor(0, 0, 0), PixelAt(frame, x, 65));
    }

    [Fact]
    public void FlipsMirrorSlicedSpritesAndBoundsFollowTheSize()
    {
        var renderer = Renderer(3, 3, [R, G, B, G, G, G, G, G, G], border: new Vector4(1, 1, 1, 1));
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(8, 6);
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 62, 22));

        renderer.FlipX = true;
        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 62, 22));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 137, 22));

        renderer.Transform.Position = new Vector3(1, 2, 0);
        Approx.Equal(new Vector3(1, 2, 0), renderer.Bounds.Center);
        Approx.Equal(new Vector3(8, 6, 0), renderer.Bounds.Size);

        renderer.DrawMode = SpriteDrawMode.Simple;
        Assert.Equal(new Vector2(3, 3), renderer.Size);
        Approx.Equal(new Vector3(3, 3, 0), renderer.Bounds.Size);
    }
}
