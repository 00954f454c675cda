using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Tests.Fixtures;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>
/// The camera's vignette: the picture is blended toward black by intensity × s², s being a point's distance
/// from the viewport's centre over a corner's, at most fully; only over the camera's own viewport and under
/// the canvases.
/// </summary>
public sealed class VignetteEffectTests : UITest
{
    private const int Size = 160;
    private const byte Grey = 200;

    private readonly Camera _camera;
    private readonly VignetteEffect _vignette;

    public VignetteEffectTests()
        : base(Size, Size)
    {
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.BackgroundColor = new Color(Grey / 255f, Grey / 255f, Grey / 255f, 1f);
        _vignette = _camera.SceneObject.AddComponent<VignetteEffect>();
    }

    /// <summary>Intensity, pixel (from the bottom-left), and the grey expected there.</summary>
    public static TheoryData<float, int, int, int> Points => new()
    {
        // Strength 1: the centre is untouched, the corners nearly black, the middle of an edge about half.
        { 1f, 80, 80, Expected(1f, 80, 80) },
        { 1f, 0, 0, Expected(1f, 0, 0) },
        { 1f, 159, 159, Expected(1f, 159, 159) },
        { 1f, 80, 0, Expected(1f, 80, 0) },
        { 1f, 0, 80, Expected(1f, 0, 80) },
        { 1f, 40, 120, Expected(1f, 40, 120) },

        // Half strength halves the darkening; double strength saturates at the edges.
        { 0.5f, 0, 0, Expected(0.5f, 0, 0) },
        { 2f, 80, 0, Expected(2f, 80, 0) },
        { 2f, 40, 40, Expected(2f, 40, 40) },
        { 0f, 0, 0, Grey },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_picture_darkens_towards_the_edges_by_the_intensity(float intensity, int x, int y, int expected)
    {
        _vignette.Intensity = intensity;

        var frame = CaptureFrame();

        var pixel = PixelAt(frame, x, y);
        Assert.InRange(pixel.R, expected - 3, expected + 3);
        Assert.Equal(pixel.R, pixel.G);
        Assert.Equal(pixel.R, pixel.B);
    }

    [Fact]
    public void A_disabled_effect_draws_nothing_and_a_negative_or_odd_intensity_counts_as_none()
    {
        _vignette.Intensity = 1f;
        _vignette.Enabled = false;
        Assert.Equal(Grey, PixelAt(CaptureFrame(), 0, 0).R);

        _vignette.Enabled = true;
        foreach (var odd in new[] { -1f, float.NaN, float.PositiveInfinity })
        {
            _vignette.Intensity = odd;
            Assert.Equal(0f, _vignette.Intensity);
            Assert.Equal(Grey, PixelAt(CaptureFrame(), 0, 0).R);
        }
    }

    [Fact]
    public void It_covers_its_cameras_viewport_only_and_the_canvases_draw_over_it_untouched()
    {
        _vignette.Intensity = 1f;
        _camera.ViewportRect = new Rect(0.5f, 0f, 0.5f, 1f);
        _camera.ClearFlags = CameraClearFlags.Nothing;
        var other = new SceneObject("Left Camera").AddComponent<Camera>();
        other.Transform.Position = new Vector3(0, 0, -10);
        other.ViewportRect = new Rect(0f, 0f, 0.5f, 1f);
        other.Depth = -1;
        other.BackgroundColor = _camera.BackgroundColor;
        var canvas = NewCanvas();
        var panel = Add<Image>(NewRect("Panel", canvas.Transform, 20, 20, 70, -70));
        panel.Color = Color.White;

        var frame = CaptureFrame();

        // The right camera's viewport is 80 pixels wide: its corner (80, 0) darkens, the left camera's corner does not.
        Assert.InRange(PixelAt(frame, 80, 0).R, 0, 10);
        Assert.Equal(Grey, PixelAt(frame, 0, 0).R);
        Assert.Equal(Grey, PixelAt(frame, 79, 80).R);
        Assert.InRange(PixelAt(frame, 120, 80).R, Grey - 3, Grey);

        // The white panel in the bottom-right corner (pixels 140..160 and 0..20) stays white.
        Assert.Equal(new RenderColor(255, 255, 255), PixelAt(frame, 155, 5));
        Assert.Empty(Problems);
    }

    private static int Expected(float intensity, int x, int y)
    {
        var u = ((x + 0.5f) / Size * 2f) - 1f;
        var v = ((y + 0.5f) / Size * 2f) - 1f;
        var darkness = Math.Clamp(intensity * ((u * u) + (v * v)) / 2f, 0f, 1f);
        return (int)MathF.Round(Grey * (1f - darkness));
    }
}
