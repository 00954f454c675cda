using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tests.Rendering.Fonts;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.UI;

public sealed class CanvasRenderingTests : UITest
{
    public CanvasRenderingTests()
        : base(400, 300)
    {
    }

    /// <summary>A 2 × 2 texture: red bottom-left, green bottom-right, blue top-left, white top-right.</summary>
    private static Texture2D Quadrants()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void ImagesDrawTheirSpriteTheRightWayUpAndTheirColourWithout()
    {
        var canvas = NewCanvas();
        var plain = NewRect("plain", canvas.Transform, 100, 50, x: -120, y: 0);
        Add<Image>(plain).Color = new Color(1f, 0.5f, 0f, 1f);
        var picture = NewRect("picture", canvas.Transform, 100, 100, x: 100, y: 0);
        Add<Image>(picture).Sprite = Sprite.FromTexture(Quadrants());

        var frame = CaptureFrame();

        // Centre 200, 150: the plain image spans x 30..130, y 125..175.
        Assert.Equal(new RenderColor(255, 128, 0), PixelAt(frame, 80, 150));
        Assert.Equal(RenderColor.Black, PixelAt(frame, 80, 190));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 270, 120));
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 330, 120));
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 270, 180));
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 330, 180));
    }

    [Fact]
    public void LaterSiblingsAndHigherCanvasesDrawOnTop()
    {
        var back = NewCanvas("back", sortingOrder: 2);
        var front = NewCanvas("front", sortingOrder: 1);
        Add<Image>(NewRect("a", back.Transform, 100, 100)).Color = Color.Red;
        Add<Image>(NewRect("b", back.Transform, 50, 50)).Color = Color.Green;
        Add<Image>(NewRect("c", front.Transform, 200, 200)).Color = Color.Blue;

        var frame = CaptureFrame();
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 200, 150));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 240, 150));
        Assert.Equal(new RenderColor(0, 0, 255), PixelAt(frame, 280, 150));
    }

    [Fact]
    public void FillAmountMaskAndMaterialChangeWhatIsDrawn()
    {
        var canvas = NewCanvas();
        var bar = Add<Image>(NewRect("bar", canvas.Transform, 200, 20, y: 100));
        bar.Color = Color.White;
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        bar.FillAmount = 0.25f;

        var mask = NewRect("mask", canvas.Transform, 40, 40, y: 0);
        Add<RectMask2D>(mask);
        Add<Image>(NewRect("inside", mask, 200, 20)).Color = Color.Green;

        var gray = Add<Image>(NewRect("gray", canvas.Transform, 40, 40, y: -100));
        gray.Color = Color.Red;
        gray.Material = new Material("gray");
        gray.Material.SetFloat(RenderMaterial.GrayPhaseProperty, 1f);

        var frame = CaptureFrame();

        // The bar spans x 100..300; a quarter is 100..150.
        Assert.Equal(RenderColor.White, PixelAt(frame, 120, 250));
        Assert.Equal(RenderColor.Black, PixelAt(frame, 170, 250));

        // The 200-wide child shows only inside the 40-wide mask (x 180..220).
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 200, 150));
        Assert.Equal(RenderColor.Black, PixelAt(frame, 240, 150));

        // Pure red at full gray is its luminance, 0.299 × 255.
        var g = PixelAt(frame, 200, 50);
        Assert.InRange(g.R, 74, 78);
        Assert.Equal(g.R, g.G);
    }

    public static TheoryData<Image.FillMethodKind, int, bool, float, int[], int[]> Fills => new()
    {
        // method, origin, clockwise, amount, a point drawn (x, y from the image's bottom-left, 0-99), a point not drawn
        { Image.FillMethodKind.Vertical, (int)Image.OriginVertical.Bottom, true, 0.3f, [50, 20], [50, 40] },
        { Image.FillMethodKind.Vertical, (int)Image.OriginVertical.Top, true, 0.3f, [50, 80], [50, 60] },
        { Image.FillMethodKind.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.5f, [80, 50], [20, 50] },
        { Image.FillMethodKind.Radial360, (int)Image.Origin360.Top, true, 0.25f, [75, 75], [25, 75] },
        { Image.FillMethodKind.Radial360, (int)Image.Origin360.Top, false, 0.25f, [25, 75], [75, 75] },
        { Image.FillMethodKind.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, [20, 50], [80, 50] },
        { Image.FillMethodKind.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, [30, 60], [60, 30] },
        { Image.FillMethodKind.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, [20, 60], [80, 60] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImagesShowTheirShare(Image.FillMethodKind method, int origin, bool clockwise, float amount, int[] drawn, int[] empty)
    {
        var canvas = NewCanvas();
        var image = Add<Image>(NewRect("fill", canvas.Transform, 100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        // The image spans x 150..250, y 100..200.
        var frame = CaptureFrame();
        Assert.Equal(RenderColor.White, PixelAt(frame, 150 + drawn[0], 100 + drawn[1]));
        Assert.Equal(RenderColor.Black, PixelAt(frame, 150 + empty[0], 100 + empty[1]));
    }

    [Fact]
    public void CanvasGroupAlphaFadesItsWholeSubtree()
    {
        var canvas = NewCanvas();
        var panel = NewRect("panel", canvas.Transform, 100, 100);
        Add<CanvasGroup>(panel).Alpha = 0.5f;
        Add<Image>(NewRect("child", panel, 50, 50)).Color = Color.White;

        var frame = CaptureFrame();
        var c = PixelAt(frame, 200, 150);
        Assert.InRange(c.R, 126, 129);
    }

    [Fact]
    public void SlicedImageKeepsItsBorder()
    {
        // A 10 × 10 texture, red in a 2-pixel frame, green inside.
        var texture = new Texture2D(10, 10, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var pixels = new Color32[100];
        for (var i = 0; i < 100; i++)
        {
            var (x, y) = (i % 10, i / 10);
            pixels[i] = x < 2 || y < 2 || x > 7 || y > 7 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 100, border: new Vector4(2, 2, 2, 2));
        var canvas = NewCanvas();
        var image = Add<Image>(NewRect("panel", canvas.Transform, 200, 100));
        image.Sprite = sprite;
        image.Type = Image.ImageType.Sliced;

        var frame = CaptureFrame();

        // The panel spans x 100..300, y 100..200: the border stays 2 pixels wide.
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 101, 150));
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 103, 150));
        Assert.Equal(new RenderColor(0, 255, 0), PixelAt(frame, 200, 150));
        Assert.Equal(new RenderColor(255, 0, 0), PixelAt(frame, 200, 198));
    }

    [Fact]
    public void TextIsDrawnInItsColourThroughTheGlyphAtlas()
    {
        var canvas = NewCanvas();
        var text = Add<Text>(NewRect("label", canvas.Transform, 200, 40));
        text.Font = new Font(new PatternFontFace(), "pattern");
        text.FontSize = 12;
        text.Color = new Color(1f, 1f, 0f, 1f);
        text.Value = "HHHH";

        var frame = CaptureFrame();
        var painted = RenderTestKitPainted(frame);
        Assert.NotEmpty(painted);

        // Every drawn pixel is yellow (the pattern's coverage shades it toward the black background).
        Assert.All(painted, p => Assert.True(p.Color.R == p.Color.G && p.Color.B == 0, $"pixel {p.X},{p.Y} is {p.Color}"));

        // Upper-left alignment: ink starts near the rectangle's left edge (x 100) and top (y 170).
        Assert.InRange(painted.Min(p => p.X), 100, 104);
        Assert.InRange(painted.Max(p => p.Y), 165, 170);
    }

    [CjkFontFact]
    public void ChineseTextRendersRealGlyphsWithTheSystemFont()
    {
        var match = SystemFonts.Cjk!.Value;
        var font = Font.FromFile(match.Path, match.FaceIndex);
        Assert.True(font.HasCharacter('请'));
        var canvas = NewCanvas();
        var text = Add<Text>(NewRect("label", canvas.Transform, 360, 80));
        text.Font = font;
        text.FontSize = 32;
        text.Value = "正在检查更新，请稍候";

        var frame = CaptureFrame();
        var painted = RenderTestKitPainted(frame);

        // Ten full-width characters at 32 px leave ink over most of the line, in many separate shapes.
        Assert.True(painted.Count > 800, $"{painted.Count} pixels painted");
        Assert.InRange(painted.Max(p => p.X) - painted.Min(p => p.X), 250, 330);
        Assert.DoesNotContain(Problems, p => p.Message.Contains("no glyph"));
    }

    private static List<(int X, int Y, RenderColor Color)> RenderTestKitPainted(RenderImage frame)
    {
        var list = new List<(int, int, RenderColor)>();
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var c = PixelAt(frame, x, y);
                if (c != RenderColor.Black)
                {
                    list.Add((x, y, c));
                }
            }
        }

        return list;
    }
}
