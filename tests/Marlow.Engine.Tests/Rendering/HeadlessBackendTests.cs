using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Input.Device;
using static Marlow.Engine.Tests.Support.RenderTestKit;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>The headless back end's frame rules: clipping, capture, lazy rasterising, resize, input, misuse.</summary>
public class HeadlessBackendTests
{
    private static readonly RenderColor Background = RenderColor.Black;

    [Fact]
    public void Clip_limits_drawing_nested_clips_intersect_and_pop_restores_the_outer_one()
    {
        var image = Frame(12, 12, Background, b =>
        {
            b.PushClip(new RenderRect(2, 2, 6, 6));
            b.PushClip(new RenderRect(4, 0, 6, 12));
            b.Draw(Quad(0, 0, 12, 12, Red));     // only the intersection: x 4..8, y 2..8
            b.PopClip();
            b.Draw(Quad(0, 10, 12, 12, Blue));   // under the outer clip: nothing at y ≥ 8
            b.Draw(Quad(0, 0, 12, 3, Green));    // outer clip: x 2..8, y 2..3
            b.PopClip();
            b.Draw(Quad(11, 11, 12, 12, Blue));  // unclipped
        });

        var expected = Block(4, 3, 8, 8);
        expected.UnionWith(Block(2, 2, 8, 3));
        expected.Add((11, 11));
        Assert.Equal(expected, Painted(image, Background));
        Assert.Equal(Red, image.GetPixel(5, 5));
        Assert.Equal(Green, image.GetPixel(5, 2));
        Assert.Equal(Blue, image.GetPixel(11, 11));
    }

    [Theory]
    [InlineData(1.4f, 1.6f, 2.2f, 2.2f, 1, 2, 4, 4)] // fractional clips round to whole pixels
    [InlineData(5f, 5f, 0f, 3f, 0, 0, 0, 0)]         // an empty clip draws nothing
    public void Clip_rectangles_snap_to_whole_pixels(float x, float y, float w, float h, int px0, int py0, int px1, int py1)
    {
        var image = Frame(8, 8, Background, b =>
        {
            b.PushClip(new RenderRect(x, y, w, h));
            b.Draw(Quad(0, 0, 8, 8, Red));
            b.PopClip();
        });

        Assert.Equal(Block(px0, py0, px1, py1), Painted(image, Background));
    }

    [Fact]
    public void Capture_of_an_area_is_cropped_to_the_screen_and_can_be_bottom_row_first()
    {
        using var backend = new HeadlessRenderBackend(6, 4);
        backend.BeginFrame(Background);
        backend.Draw(Quad(0, 0, 6, 1, Red));  // top row red

        var top = backend.CaptureFrame(new PixelRect(4, 0, 5, 2));
        var bottomFirst = backend.CaptureFrame(PixelRowOrder.BottomRowFirst);
        backend.EndFrame();

        Assert.Equal((2, 2), (top.Width, top.Height));
        Assert.Equal(Red, top.GetPixel(1, 0));
        Assert.Equal(Background, top.GetPixel(1, 1));
        Assert.Equal(PixelRowOrder.BottomRowFirst, bottomFirst.RowOrder);
        Assert.Equal(Red, bottomFirst.GetPixel(0, 0));  // GetPixel counts from the top either way
        Assert.Equal((byte)255, bottomFirst.Rgba[(3 * 6) * 4]);  // ...while the last stored row is the red one
        Assert.Equal((byte)0, bottomFirst.Rgba[0]);
    }

    [Fact]
    public void Frames_nobody_captures_are_not_rasterised_and_both_modes_draw_the_same_pixels()
    {
        using var texture = Texture(2, 2, Red, Green, Blue, RenderColor.White);
        void Scene(IRenderBackend b)
        {
            b.Draw(Quad(1, 1, 30, 20, new RenderColor(255, 255, 255, 180)), texture);
            b.PushClip(new RenderRect(5, 5, 10, 10));
            b.Draw(Quad(0, 0, 32, 32, new RenderColor(0, 255, 255, 90)), null, new RenderMaterial(GrayPhase: 0.5f));
            b.PopClip();
        }

        using var lazy = new HeadlessRenderBackend(32, 32);
        for (var i = 0; i < 5; i++)
        {
            lazy.BeginFrame(Background);
            Scene(lazy);
            lazy.EndFrame();
        }

        Assert.Equal(0, lazy.RasterisedDrawCount);
        lazy.BeginFrame(Background);
        Scene(lazy);
        var lazyImage = lazy.CaptureFrame();
        lazy.EndFrame();
        var eagerImage = Frame(32, 32, Background, Scene, HeadlessRasterMode.EveryDraw);

        Assert.Equal(2, lazy.RasterisedDrawCount);
        Assert.Equal(eagerImage.Rgba, lazyImage.Rgba);
    }

    [Fact]
    public void Capture_mid_frame_shows_what_was_drawn_so_far_and_later_draws_continue()
    {
        using var backend = new HeadlessRenderBackend(4, 4);
        backend.BeginFrame(Background);
        backend.Draw(Quad(0, 0, 2, 4, Red));
        var first = backend.CaptureFrame();
        backend.Draw(Quad(2, 0, 4, 4, Blue));
        var second = backend.CaptureFrame();
        backend.EndFrame();

        Assert.Equal(Background, first.GetPixel(3, 0));
        Assert.Equal(Red, second.GetPixel(0, 0));
        Assert.Equal(Blue, second.GetPixel(3, 0));
    }

    [Fact]
    public void A_texture_resized_after_a_draw_keeps_its_old_pixels_for_that_draw()
    {
        using var texture = RenderTexture.Solid(1, 1, Red, TextureSampling.Nearest);
        using var backend = new HeadlessRenderBackend(4, 2);
        backend.BeginFrame(Background);
        backend.Draw(Quad(0, 0, 2, 2, RenderColor.White), texture);
        backend.UpdateTexture(texture, 2, 1, [0, 0, 255, 255, 0, 0, 255, 255]);
        backend.Draw(Quad(2, 0, 4, 2, RenderColor.White), texture);
        var image = backend.CaptureFrame();
        backend.EndFrame();

        Assert.Equal(Red, image.GetPixel(0, 0));
        Assert.Equal(Blue, image.GetPixel(3, 0));
    }

    [Fact]
    public void Destroyed_texture_draws_nothing_and_is_reported_once()
    {
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }

        var texture = RenderTexture.Solid(1, 1, Red);
        var label = texture.ToString();
        Log.MessageReceived += OnLog;
        try
        {
            var image = Frame(4, 4, Background, b =>
            {
                b.DestroyTexture(texture);
                b.Draw(Quad(0, 0, 4, 4, RenderColor.White), texture);
                b.Draw(Quad(0, 0, 4, 4, RenderColor.White), texture);
            });

            Assert.Empty(Painted(image, Background));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.Single(warnings, w => w.Contains(label));
    }

    [Fact]
    public void Misuse_is_refused_with_clear_errors()
    {
        using var backend = new HeadlessRenderBackend(4, 4);

        Assert.Contains("outside BeginFrame", Assert.Throws<InvalidOperationException>(() => backend.Draw(Quad(0, 0, 1, 1, Red))).Message);
        Assert.Throws<InvalidOperationException>(() => backend.CaptureFrame());
        Assert.Throws<InvalidOperationException>(() => backend.EndFrame());

        backend.BeginFrame(Background);
        Assert.Throws<InvalidOperationException>(() => backend.BeginFrame(Background));
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => backend.DrawTriangles(null, new RenderVertex[4])).Message);
        Assert.Throws<InvalidOperationException>(() => backend.PopClip());
        backend.PushClip(new RenderRect(0, 0, 2, 2));
        backend.EndFrame();  // an unbalanced clip is dropped with a warning, not carried over

        backend.BeginFrame(Background);
        Assert.Equal(0, backend.ClipDepth);
        backend.EndFrame();
        Assert.Throws<ArgumentException>(() => backend.Resize(0, 10));
        Assert.Throws<ArgumentException>(() => new HeadlessRenderBackend(0, 10));
    }

    [Fact]
    public void Resize_applies_at_the_next_frame_raises_the_event_and_reaches_input()
    {
        using var backend = new HeadlessRenderBackend(720, 1280);
        var seen = new List<(int, int)>();
        backend.Resized += (w, h) => seen.Add((w, h));

        backend.Resize(1280, 720);
        Assert.Equal(720, backend.ScreenWidth);
        backend.BeginFrame(Background);
        var image = backend.CaptureFrame();
        backend.EndFrame();

        Assert.Equal((1280, 720), (backend.ScreenWidth, backend.ScreenHeight));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Equal(new[] { (1280, 720) }, seen);
        Assert.Contains(new WindowResizeEvent(1280, 720), backend.PollInput().Events);
    }

    [Fact]
    public void Queued_input_comes_back_in_order_and_the_state_follows_it()
    {
        using var backend = new HeadlessRenderBackend(100, 100);
        backend.EnqueueInput(new PointerMoveEvent(10, 20));
        backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, 12, 22));
        backend.EnqueueInput(new TouchInputEvent(3, TouchPhase.Began, 50, 50));
        backend.EnqueueInput(new KeyInputEvent(InputKey.Escape, true));

        var first = backend.PollInput();
        backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, 14, 24));
        backend.EnqueueInput(new TouchInputEvent(3, TouchPhase.Ended, 50, 50));
        var second = backend.PollInput();
        var third = backend.PollInput();

        Assert.Equal(4, first.Events.Count);
        Assert.IsType<PointerMoveEvent>(first.Events[0]);
        Assert.Equal((12f, 22f), (first.PointerX, first.PointerY));
        Assert.Contains(PointerButton.Left, first.ButtonsDown);
        Assert.Equal(new[] { new TouchPoint(3, 50, 50) }, first.Touches);
        Assert.Empty(second.ButtonsDown);
        Assert.Empty(second.Touches);
        Assert.Empty(third.Events);
        Assert.Equal((14f, 24f), (third.PointerX, third.PointerY));
    }

    [Fact]
    public void Screenshot_png_decodes_back_to_the_captured_pixels()
    {
        var image = Frame(5, 3, new RenderColor(10, 20, 30), b => b.Draw(Quad(1, 1, 4, 2, new RenderColor(200, 100, 0, 128))));

        var png = image.EncodePng();
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(image.Rgba, decoded.Data);
    }

    [Fact]
    public void Screenshot_jpeg_decodes_to_the_same_size_and_close_colours()
    {
        var image = Frame(32, 16, new RenderColor(200, 30, 30), b => b.Draw(Quad(16, 0, 32, 16, new RenderColor(30, 30, 200))));

        var decoded = StbImageSharp.ImageResult.FromMemory(image.EncodeJpeg(100), StbImageSharp.ColorComponents.RedGreenBlue);

        Assert.Equal((32, 16), (decoded.Width, decoded.Height));
        AssertClose(new RenderColor(200, 30, 30), new RenderColor(decoded.Data[(8 * 32 + 4) * 3], decoded.Data[(8 * 32 + 4) * 3 + 1], decoded.Data[(8 * 32 + 4) * 3 + 2]), 6);
        AssertClose(new RenderColor(30, 30, 200), new RenderColor(decoded.Data[(8 * 32 + 28) * 3], decoded.Data[(8 * 32 + 28) * 3 + 1], decoded.Data[(8 * 32 + 28) * 3 + 2]), 6);
    }
}
