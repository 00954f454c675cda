/*
 * Checks how images and raw images take their size, mesh and pixels from a sprite or texture.
 * Geometry tests read the rectangle or the generated vertices directly, while texture tests
 * capture a frame and sample pixels. The screen is 400 × 300, so a centred 100 × 100 graphic
 * covers x 150 to 250 and y 100 to 200.
 */
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.Tests.UI;

public sealed class ImageTests : UITest
{
    public ImageTests()
        : base(400, 300)
    {
    }

    /// <summary>
    /// The sprite spans its whole texture with a centred pivot. The method hides the type of the
    /// same name inside this class, so the call below needs the full type name.
    /// </summary>
    private static Sprite Sprite(int width, int height, float pixelsPerUnit = 100f)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        return Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>
    /// A sprite pixel counts as 100 / pixelsPerUnit canvas units: 64 pixels at 200 per unit give
    /// 32, and at 50 per unit give 128.
    /// </summary>
    [Theory]
    [InlineData(100f, 64, 32, 64f, 32f)]
    [InlineData(200f, 64, 32, 32f, 16f)]
    [InlineData(50f, 64, 32, 128f, 64f)]
    public void NativeSizeIsTheSpriteInCanvasUnits(float pixelsPerUnit, int width, int height, float expectedWidth, float expectedHeight)
    {
        var canvas = NewCanvas();
        var rect = NewRect("icon", canvas.Transform, 10, 10);
        // Starting from spread anchors shows that SetNativeSize pulls them together; otherwise the
        // parent's size would add to the rectangle.
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        rect.AnchorMax = new Vector2(0.8f, 0.8f);
        var image = Add<Image>(rect);
        image.Sprite = Sprite(width, height, pixelsPerUnit);
        image.SetNativeSize();

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rect.Rect.Size);
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);
        Assert.Equal(expectedWidth, image.PreferredWidth);
    }

    /// <summary>
    /// The icon starts at 10 × 10. With expansion off, the row has no reason to exceed the
    /// preferred size, so the result is the sprite's 40 × 20.
    /// </summary>
    [Fact]
    public void ALayoutControllingSizesGivesImagesTheirSpritesSize()
    {
        var canvas = NewCanvas();
        var row = NewRect("row", canvas.Transform, 300, 100);
        var layout = Add<HorizontalLayoutGroup>(row);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var image = Add<Image>(NewRect("icon", row, 10, 10));
        image.Sprite = Sprite(40, 20);

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(new Vector2(40, 20), image.RectTransform.Rect.Size);
    }

    /// <summary>
    /// The sprite is twice as wide as high, so in a 100 × 100 rectangle the width is the limit: 100
    /// across and 50 high, centred from -25 to 25.
    /// </summary>
    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var canvas = NewCanvas();
        var image = Add<Image>(NewRect("wide", canvas.Transform, 100, 100));
        image.Sprite = Sprite(40, 20);
        image.PreserveAspect = true;

        var stream = new List<UIVertex>();
        image.GetMesh(stream);
        var ys = stream.Select(v => v.Position.Y).ToArray();
        Assert.Equal(-25f, ys.Min(), 3);
        Assert.Equal(25f, ys.Max(), 3);
        Assert.Equal(100f, stream.Max(v => v.Position.X) - stream.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void RawImageShowsThePartOfItsTextureItsUvRectSelects()
    {
        // Left half red, right half green.
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        texture.Apply();
        var canvas = NewCanvas();
        var raw = Add<RawImage>(NewRect("raw", canvas.Transform, 100, 100));
        raw.Texture = texture;
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);

        var frame = CaptureFrame();
        // Samples near both ends of the graphic show green stretched over its full width.
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 160, 150));
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 240, 150));

        // The native size counts the selected part alone: 2 × 0.5 by 1 × 1 pixels.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(1, 1), raw.RectTransform.Rect.Size);
    }

    [Fact]
    public void ChangingTheTexturesPixelsShowsAfterApply()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        texture.SetPixel(0, 0, Color.Red);
        texture.Apply();
        var canvas = NewCanvas();
        Add<RawImage>(NewRect("raw", canvas.Transform, 100, 100)).Texture = texture;
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 200, 150));

        texture.SetPixel(0, 0, Color.Blue);
        // A frame drawn before Apply still shows red, so SetPixel alone does not change what is
        // drawn.
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(CaptureFrame(), 200, 150));
        texture.Apply();
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(CaptureFrame(), 200, 150));
    }
}
