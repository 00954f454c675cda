using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.UI;

public sealed class CanvasScalingTests : UITest
{
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1440, 2560, 0f, 2f)]
    [InlineData(1440, 2560, 1f, 2f)]
    [InlineData(1080, 1280, 0f, 1.5f)]
    [InlineData(1080, 1280, 1f, 1f)]
    [InlineData(1080, 1280, 0.5f, 1.2247449f)]
    [InlineData(720, 1920, 0f, 1f)]
    [InlineData(720, 1920, 1f, 1.5f)]
    public void ScaleWithScreenSizeFitsWidthOrHeightByTheMatchWeight(int width, int height, float match, float expected)
    {
        var scaler = NewCanvas().SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = match;

        Approx.Equal(expected, scaler.ComputeScaleFactor(width, height));
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1080, 1280, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1080, 1280, 1.5f)]
    public void ExpandAndShrinkKeepTheReferenceInsideOrAround(CanvasScaler.ScreenMatchMode mode, int width, int height, float expected)
    {
        var scaler = NewCanvas().SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchMode = mode;

        Approx.Equal(expected, scaler.ComputeScaleFactor(width, height));
    }

    [Fact]
    public void RootCanvasCoversTheScreenAndFollowsAResize()
    {
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 1f;
        Host.RunFrames(1);

        var rect = canvas.RectTransform;
        Assert.Equal(new Vector2(720, 1280), rect.Rect.Size);
        Approx.Equal(new Vector3(360, 640, 0), rect.Position);

        Backend.Resize(1080, 1920);
        Host.RunFrames(1);
        Approx.Equal(1.5f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(720, 1280), rect.Rect.Size);
        Approx.Equal(new Vector3(540, 960, 0), rect.Position);
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), rect.LossyScale);

        // A child anchored to the top-right corner stays in that corner of the window.
        var corner = NewRect("corner", rect, 100, 100);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.AnchoredPosition = Vector2.Zero;
        var world = new Vector3[4];
        corner.GetWorldCorners(world);
        Approx.Equal(new Vector3(1080, 1920, 0), world[2], 0.01f);
        Approx.Equal(new Vector3(930, 1770, 0), world[0], 0.01f);
    }

    [Fact]
    public void ConstantPixelSizeUsesTheScaleFactorAsSet()
    {
        var canvas = NewCanvas();
        canvas.ScaleFactor = 2f;
        Host.RunFrames(1);

        Assert.Equal(new Vector2(360, 640), canvas.RectTransform.Rect.Size);
    }
}
