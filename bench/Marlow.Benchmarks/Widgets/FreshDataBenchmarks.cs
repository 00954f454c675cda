using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;

namespace Marlow.Benchmarks.Widgets;

/// <summary>
/// A virtualised list filled again with <c>FreshData</c>: one rectangle per item, the data indices, the content's
/// size, every cell freed and the visible ones handed their data; 10 items (the baseline) and 100 000.
/// </summary>
[MemoryDiagnoser]
public class FreshDataBenchmarks
{
    private HeadlessHost? _host;
    private ScrollListScene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _scene = ScrollListScene.Build(10);
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "FreshData(10)")]
    public int Ten()
    {
        _scene!.List.FreshData(10);
        return _scene.Handovers;
    }

    [Benchmark(Description = "FreshData(100 000)")]
    public int HundredThousand()
    {
        _scene!.List.FreshData(100_000);
        return _scene.Handovers;
    }
}
