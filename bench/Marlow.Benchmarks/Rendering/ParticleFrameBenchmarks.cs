using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Benchmarks.Rendering;

/// <summary>
/// One headless 720 × 1280 engine frame with 10 000 live particles in one system (simulated and drawn),
/// against the same 10 000 quads handed to the back end as raw sprite draws (one draw call each), and
/// against 10 000 sprite renderers. Frames are recorded, not rasterised (the headless default).
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private HeadlessHost? _host;
    private HeadlessRenderBackend _raw = null!;
    private RenderTexture _texture = null!;
    private RenderVertex[][] _quads = [];

    [Params("particles", "sprites")]
    public string Scene { get; set; } = "particles";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        RenderHost.Attach(new HeadlessRenderBackend(Width, Height), ownsBackend: true);
        ParticleScene.Camera();
        if (Scene == "particles")
        {
            var system = ParticleScene.Particles(Width, Height);
            _host.RunFrames(3);
            if (system.ParticleCount != ParticleScene.Count)
            {
                throw new InvalidOperationException($"{system.ParticleCount} particles live, not {ParticleScene.Count}");
            }
        }
        else
        {
            ParticleScene.Sprites(Width, Height);
            _host.RunFrames(3);
        }

        _raw = new HeadlessRenderBackend(Width, Height);
        (_texture, _quads) = ParticleScene.RawDraws(Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
        _raw.Dispose();
        _texture.Dispose();
    }

    [Benchmark(Baseline = true, Description = "10 000 raw sprite draws")]
    public int RawSpriteDraws()
    {
        _raw.BeginFrame(RenderColor.Black);
        foreach (var quad in _quads)
        {
            _raw.DrawTriangles(_texture, quad);
        }

        _raw.EndFrame();
        return _quads.Length;
    }

    [Benchmark(Description = "engine frame")]
    public int EngineFrame()
    {
        EngineLoop.RunFrame();
        return RenderHost.Current!.LastDrawCalls;
    }
}
