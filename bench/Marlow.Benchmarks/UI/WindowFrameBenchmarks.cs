using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Benchmarks.UI;

/// <summary>
/// The same frame as <see cref="UiFrameBenchmarks"/> drawn in a real window (run it under a virtual X
/// server: .ci/bench-window), against 3 000 raw draw calls into the same window. Frame time includes the
/// buffer swap; the frame rate is not capped.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private HeadlessHost? _host;
    private RaylibRenderBackend _window = null!;
    private List<(RenderTexture Texture, RenderVertex[] Vertices)> _draws = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _window = RaylibRenderBackend.Open(new WindowOptions(Width, Height, "Marlow benchmark", TargetFrameRate: 0, Resizable: false));
        RenderHost.Attach(_window);
        UiScene.Build(Width, Height);
        _host.RunFrames(3);
        _draws = UiScene.RawDraws(Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
        _window.Dispose();
    }

    [Benchmark(Baseline = true, Description = "window: 3 000 raw draw calls")]
    public int RawDrawCalls()
    {
        _window.PollInput();
        _window.BeginFrame(RenderColor.Black);
        foreach (var (texture, vertices) in _draws)
        {
            _window.DrawTriangles(texture, vertices);
        }

        _window.EndFrame();
        return _draws.Count;
    }

    [Benchmark(Description = "window: engine frame, 1 000 UI + 2 000 sprites")]
    public int EngineFrame()
    {
        EngineLoop.RunFrame();
        return RenderHost.Current!.LastDrawCalls;
    }
}
