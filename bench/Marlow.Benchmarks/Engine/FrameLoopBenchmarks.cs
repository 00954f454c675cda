using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;

namespace Marlow.Benchmarks.Engine;

/// <summary>
/// The cost of one headless frame with 10 000 active objects, each with one behaviour that takes the
/// per-frame notification, against a plain loop calling the same 10 000 methods through delegates.
/// The difference is the frame loop's own overhead.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int ObjectCount = 10_000;

    private HeadlessHost? _host;
    private Action[] _calls = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var counters = new Counter[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            counters[i] = new SceneObject("object " + i).AddComponent<Counter>();
        }

        // Past the first frame, so every behaviour has started.
        _host.RunFrames(2);
        _calls = Array.ConvertAll(counters, c => (Action)c.Tick);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "10 000 delegate calls")]
    public void DelegateLoop()
    {
        var calls = _calls;
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
        }
    }

    [Benchmark(Description = "engine frame, 10 000 Update")]
    public void EngineFrame() => EngineLoop.RunFrame();

    public sealed class Counter : Behaviour
    {
        public long Ticks;

        public void Tick() => Ticks++;

        protected override void Update() => Tick();
    }
}
