using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tests.Fixtures;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>
/// A 200 × 100 screen, a camera showing 10 pixels per unit with the world's origin at drawing pixel (100, 50),
/// and a sprite of one colour covering all of it.
/// </summary>
public sealed class LightTests : UITest
{
    private const float PixelsPerUnit = 10f;

    public LightTests()
        : base(200, 100)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
    }

    private static SpriteRenderer Backdrop(Color32 color, int layer = 0)
    {
        var texture = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        texture.SetPixels32(Enumerable.Repeat(color, 100).ToArray());
        texture.Apply();
        var obj = new SceneObject("backdrop") { Layer = layer };
        obj.Transform.LocalScale = new Vector3(20, 10, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
        return renderer;
    }

    private static Light NewLight(LightType type, Color color, float intensity = 1f, float range = 10f, Vector3 position = default)
    {
        var obj = new SceneObject(type + " light");
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>
    /// The share of a point light of range <paramref name="range"/> (world units) at world x <paramref name="lightX"/>
    /// on the axis that reaches pixel (x, y) from the bottom-left.
    /// </summary>
    private static float Expected(int x, int y, float range, float lightX = 0f)
    {
        var dx = x + 0.5f - (100f + lightX * PixelsPerUnit);
        var dy = 100 - 1 - y + 0.5f - 50f;
        var s = 1f - MathF.Sqrt(dx * dx + dy * dy) / (range * PixelsPerUnit);
        return s <= 0f ? 0f : s * s * (3f - 2f * s);
    }

    [Fact]
    public void WithoutLightsTheWorldIsDrawnAsItIs()
    {
        Backdrop(new Color32(200, 100, 50, 255));
        Assert.Equal(new RenderColor(200, 100, 50), PixelAt(CaptureFrame(), 30, 70));
    }

    [Theory]
    [InlineData(100, 50)] // under the light
    [InlineData(110, 50)] // a quarter of the range away
    [InlineData(120, 50)] // half the range
    [InlineData(100, 80)] // three quarters, straight up
    [InlineData(139, 50)] // at the edge
    [InlineData(150, 50)] // beyond: no ambient, so black
    [InlineData(10, 90)]
    public void APointLightFadesSmoothlyToNothingAtItsRange(int x, int y)
    {
        Backdrop(new Color32(255, 255, 255, 255));
        NewLight(LightType.Point, Color.White, range: 4f);

        var pixel = PixelAt(CaptureFrame(), x, y);
        var expected = (byte)MathF.Round(255 * Expected(x, y, 4f));
        RenderTestKit.AssertClose(new RenderColor(expected, expected, expected), pixel);
    }

    [Fact]
    public void HalfTheRangeGetsHalfTheLight()
    {
        Assert.Equal(1f, ScreenLighting.Falloff(0f, 8f));
        Assert.Equal(0.5f, ScreenLighting.Falloff(4f, 8f));
        Assert.Equal(0f, ScreenLighting.Falloff(8f, 8f));
        Assert.Equal(0f, ScreenLighting.Falloff(1f, 0f));
    }

    [Fact]
    public void GlobalLightsAddUpAsTheAmbientAndPointLightsAddOnTop()
    {
        Backdrop(new Color32(255, 255, 255, 255));
        NewLight(LightType.Global, new Color(0.2f, 0.4f, 0.6f), intensity: 0.5f);
        NewLight(LightType.Global, new Color(0.1f, 0f, 0f));
        NewLight(LightType.Point, new Color(0f, 0f, 1f), intensity: 0.5f, range: 4f, position: new Vector3(-5, 0, 3));

        var frame = CaptureFrame();

        // Far from the point light: (0.1 + 0.1, 0.2, 0.3) of white.
        RenderTestKit.AssertClose(new RenderColor(51, 51, 77), PixelAt(frame, 190, 50));

        // Under it (the light's z does not matter): blue gains half of its full strength.
        RenderTestKit.AssertClose(new RenderColor(51, 51, (byte)MathF.Round(255 * (0.3f + 0.5f * Expected(50, 50, 4f, lightX: -5f)))), PixelAt(frame, 50, 50));
    }

    [Fact]
    public void LightMultipliesTheColourAndSaturatesWithoutTouchingAlpha()
    {
        Backdrop(new Color32(128, 128, 128, 255)).Color = new Color(1, 1, 1, 0.5f);
        NewLight(LightType.Global, new Color(1f, 0.5f, 0f), intensity: 3f);

        // Red 128 × 3 saturates, green 128 × 1.5 = 192, blue goes; drawn at half alpha over black.
        RenderTestKit.AssertClose(new RenderColor(128, 96, 0), PixelAt(CaptureFrame(), 30, 30));
    }

    [Fact]
    public void ALayerNoLightLightsIsDrawnUnlitAndDisablingTheLastLightUnlightsAll()
    {
        Backdrop(new Color32(255, 255, 255, 255), layer: 3);
        var dark = NewLight(LightType.Global, new Color(0.2f, 0.2f, 0.2f));
        dark.CullingMask = 1 << 4;
        RenderTestKit.AssertClose(new RenderColor(255, 255, 255), PixelAt(CaptureFrame(), 30, 30));

        dark.CullingMask = 1 << 3;
        RenderTestKit.AssertClose(new RenderColor(51, 51, 51), PixelAt(CaptureFrame(), 30, 30));

        dark.Enabled = false;
        RenderTestKit.AssertClose(new RenderColor(255, 255, 255), PixelAt(CaptureFrame(), 30, 30));
    }

    [Fact]
    public void LightsTintUiWherePointLightsAreSeenThroughTheMainCamera()
    {
        var canvas = NewCanvas();
        var image = Add<Image>(NewRect("panel", canvas.Transform, 200, 100));
        image.Color = Color.White;
        NewLight(LightType.Global, new Color(0.4f, 0f, 0f));
        NewLight(LightType.Point, Color.Green, range: 4f, position: new Vector3(5, 0, 0));

        var frame = CaptureFrame();
        RenderTestKit.AssertClose(new RenderColor(102, 0, 0), PixelAt(frame, 10, 50));
        RenderTestKit.AssertClose(new RenderColor(102, 255, 0), PixelAt(frame, 150, 49), tolerance: 2);
    }

    [Fact]
    public void LitSpritesStillDrawInOneBatch()
    {
        var sprite = Backdrop(new Color32(255, 255, 255, 255)).Sprite;
        for (var i = 0; i < 4; i++)
        {
            var other = new SceneObject("small " + i);
            other.Transform.Position = new Vector3(i - 2, 1, 0);
            other.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        NewLight(LightType.Point, Color.White, range: 3f);
        CaptureFrame();
        Assert.Equal(5, Render.LastSpritesDrawn);
        Assert.Equal(1, Render.LastDrawCalls);
    }

    [Fact]
    public void NegativeIntensityOrRangeIsRefused()
    {
        var light = NewLight(LightType.Point, Color.White);
        Assert.Throws<ArgumentOutOfRangeException>(() => light.Intensity = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => light.Range = float.NaN);
        Assert.Equal(1f, light.Intensity);
    }
}
