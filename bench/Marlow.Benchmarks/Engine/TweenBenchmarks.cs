using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;
using Marlow.Engine.Tweening;

namespace Marlow.Benchmarks.Engine;

/// <summary>
/// One frame's step of 10 000 running tweens against a plain loop doing the same arithmetic (advance the
/// clock, ease, interpolate, write the value): floats written through a setter, and transforms moved.
/// The memory column shows that a started tween allocates nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const float Duration = 1e7f;

    private readonly float[] _values = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private HeadlessHost? _host;
    private Transform[] _transforms = [];
    private Vector3[] _starts = [];

    [Params("float", "move")]
    public string Kind { get; set; } = "float";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _transforms = new Transform[Count];
        _starts = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            if (Kind == "float")
            {
                Tweens.To(() => _values[index], v => _values[index] = v, 100f, Duration);
            }
            else
            {
                _transforms[i] = new SceneObject("mover " + i).Transform;
                Tweens.Move(_transforms[i], new Vector3(100, 50, 0), Duration);
            }
        }

        // Started: every tween has taken its start value.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "plain loop, same arithmetic")]
    public void PlainLoop()
    {
        var dt = Time.DeltaTime;
        if (Kind == "float")
        {
            for (var i = 0; i < Count; i++)
            {
                _elapsed[i] = Math.Min(_elapsed[i] + dt, Duration);
                _values[i] = 0f + (100f - 0f) * Easing.Evaluate(Ease.OutQuad, _elapsed[i] / Duration);
            }

            return;
        }

        var end = new Vector3(100, 50, 0);
        for (var i = 0; i < Count; i++)
        {
            _elapsed[i] = Math.Min(_elapsed[i] + dt, Duration);
            _transforms[i].Position = Vector3.LerpUnclamped(_starts[i], end, Easing.Evaluate(Ease.OutQuad, _elapsed[i] / Duration));
        }
    }

    [Benchmark(Description = "10 000 running tweens, one step")]
    public void TweenStep() => Tweens.Step();
}
