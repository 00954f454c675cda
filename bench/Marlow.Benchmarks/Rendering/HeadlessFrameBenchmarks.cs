using BenchmarkDotNet.Attributes;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Benchmarks.Rendering;

/// <summary>
/// One 720 × 1280 frame of 1 000 UI quads (96 × 48, textured, tinted) and 2 000 sprites (48 × 48, with
/// alpha) drawn by the headless back end, against filling the same rectangles of a buffer of the same
/// size with span fills (the cheapest way to touch those pixels at all).
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private readonly List<(RenderTexture Texture, RenderVertex[] Vertices, RenderRect Rect, RenderColor Color)> _elements = [];
    private uint[] _buffer = [];
    private HeadlessRenderBackend _everyDraw = null!;
    private HeadlessRenderBackend _onCapture = null!;
    private RenderTexture _panel = null!;
    private RenderTexture _sprite = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        _panel = RenderTexture.FromRgba(32, 32, Pixels(32, opaque: true), sampling: TextureSampling.Bilinear);
        _sprite = RenderTexture.FromRgba(64, 64, Pixels(64, opaque: false), sampling: TextureSampling.Nearest);
        for (var i = 0; i < 3000; i++)
        {
            var ui = i < 1000;
            var (w, h) = ui ? (96f, 48f) : (48f, 48f);
            var rect = new RenderRect(random.Next(0, Width - (int)w), random.Next(0, Height - (int)h), w, h);
            var color = new RenderColor((byte)random.Next(128, 256), (byte)random.Next(128, 256), 255, ui ? (byte)255 : (byte)230);
            var list = new List<RenderVertex>();
            RenderShapes.AppendQuad(list, rect, color);
            _elements.Add((ui ? _panel : _sprite, list.ToArray(), rect, color));
        }

        _buffer = new uint[Width * Height];
        _everyDraw = new HeadlessRenderBackend(Width, Height, HeadlessRasterMode.EveryDraw);
        _onCapture = new HeadlessRenderBackend(Width, Height, HeadlessRasterMode.OnCapture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _everyDraw.Dispose();
        _onCapture.Dispose();
        _panel.Dispose();
        _sprite.Dispose();
    }

    [Benchmark(Baseline = true, Description = "span fill of the same rectangles")]
    public uint SpanFill()
    {
        _buffer.AsSpan().Fill(0xFF302018u);
        foreach (var (_, _, rect, color) in _elements)
        {
            var x = (int)rect.X;
            var w = (int)rect.Width;
            for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                _buffer.AsSpan(y * Width + x, w).Fill(color.Packed);
            }
        }

        return _buffer[Width * 640 + 360];
    }

    [Benchmark(Description = "headless, rasterised as drawn")]
    public int RasteriseEveryDraw() => DrawFrame(_everyDraw, capture: false);

    [Benchmark(Description = "headless, recorded, no capture")]
    public int RecordOnly() => DrawFrame(_onCapture, capture: false);

    [Benchmark(Description = "headless, recorded, captured")]
    public int RecordAndCapture() => DrawFrame(_onCapture, capture: true);

    private int DrawFrame(HeadlessRenderBackend backend, bool capture)
    {
        backend.BeginFrame(new RenderColor(24, 32, 48));
        foreach (var (texture, vertices, _, _) in _elements)
        {
            backend.DrawTriangles(texture, vertices);
        }

        var result = capture ? backend.CaptureFrame().Rgba[4] : 0;
        backend.EndFrame();
        return result;
    }

    private static byte[] Pixels(int size, bool opaque)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            var (x, y) = (i % size, i / size);
            rgba[i * 4] = (byte)(x * 255 / size);
            rgba[i * 4 + 1] = (byte)(y * 255 / size);
            rgba[i * 4 + 2] = 200;
            var dx = x - size / 2f;
            var dy = y - size / 2f;
            rgba[i * 4 + 3] = opaque ? (byte)255 : dx * dx + dy * dy < size * size / 4f ? (byte)255 : (byte)0;
        }

        return rgba;
    }
}
