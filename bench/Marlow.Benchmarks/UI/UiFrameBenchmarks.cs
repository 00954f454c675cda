using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Benchmarks.UI;

/// <summary>
/// One headless 720 × 1280 frame of 1 000 UI elements and 2 000 sprites through the whole engine (frame
/// loop, canvas sizing and layout, the world pass's sorting, the canvas pass's batching), against the same
/// elements handed to the back end as 3 000 raw draw calls (a quad per rectangle, the glyph quads of each
/// text from the engine's atlas). Frames are recorded, not rasterised (the headless default: pixels are made
/// only for captures).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private HeadlessHost? _host;
    private HeadlessRenderBackend _raw = null!;
    private List<(RenderTexture Texture, RenderVertex[] Vertices)> _draws = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        RenderHost.Attach(new HeadlessRenderBackend(Width, Height), ownsBackend: true);
        UiScene.Build(Width, Height);
        _host.RunFrames(3);
        _raw = new HeadlessRenderBackend(Width, Height);
        _draws = UiScene.RawDraws(Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "3 000 raw back-end draw calls")]
    public int RawDrawCalls()
    {
        _raw.BeginFrame(RenderColor.Black);
        foreach (var (texture, vertices) in _draws)
        {
            _raw.DrawTriangles(texture, vertices);
        }

        _raw.EndFrame();
        return _draws.Count;
    }

    [Benchmark(Description = "engine frame: 1 000 UI + 2 000 sprites")]
    public int EngineFrame()
    {
        EngineLoop.RunFrame();
        return RenderHost.Current!.LastDrawCalls;
    }
}
