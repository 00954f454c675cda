using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Benchmarks.Rendering;

/// <summary>
/// <see cref="ParticleFrameBenchmarks"/>' particle frame in a real window (run it under a virtual X server:
/// .ci/bench-window), against the same 10 000 quads as raw sprite draws into the same window. Frame time
/// includes the buffer swap; the frame rate is not capped.
/// </summary>
[MemoryDiagnoser]
public class ParticleWindowBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private HeadlessHost? _host;
    private RaylibRenderBackend _window = null!;
    private RenderTexture _texture = null!;
    private RenderVertex[][] _quads = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _window = RaylibRenderBackend.Open(new WindowOptions(Width, Height, "Marlow particle benchmark", TargetFrameRate: 0, Resizable: false));
        RenderHost.Attach(_window);
        ParticleScene.Camera();
        ParticleScene.Particles(Width, Height);
        _host.RunFrames(3);
        (_texture, _quads) = ParticleScene.RawDraws(Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
        _window.Dispose();
        _texture.Dispose();
    }

    [Benchmark(Baseline = true, Description = "window: 10 000 raw sprite draws")]
    public int RawSpriteDraws()
    {
        _window.PollInput();
        _window.BeginFrame(RenderColor.Black);
        foreach (var quad in _quads)
        {
            _window.DrawTriangles(_texture, quad);
        }

        _window.EndFrame();
        return _quads.Length;
    }

    [Benchmark(Description = "window: engine frame, 10 000 live particles")]
    public int EngineFrame()
    {
        EngineLoop.RunFrame();
        return RenderHost.Current!.LastDrawCalls;
    }
}
