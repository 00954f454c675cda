using BenchmarkDotNet.Attributes;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;

namespace Marlow.Benchmarks.Widgets;

/// <summary>
/// One frame of a scrolling virtualised list (the content moved 37 units, the cells that left the window handed
/// to the rows that entered it, their labels rewritten, the frame drawn headless) with 10 items and with 100 000
/// items, at the same speed: near the top of the short list, half-way down the long one. The list tests only
/// the rows near its window, so the two should cost the same.
/// </summary>
[MemoryDiagnoser]
public class ScrollListFrameBenchmarks
{
    private const float Speed = 37f;

    private HeadlessHost? _host;
    private ScrollListScene? _scene;
    private float _from;
    private float _range;
    private float _offset;
    private float _direction = 1f;

    [GlobalSetup(Target = nameof(TenItems))]
    public void SetupTen() => Setup(10, firstRow: 0);

    [GlobalSetup(Target = nameof(HundredThousandItems))]
    public void SetupMany() => Setup(100_000, firstRow: 50_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "scrolling list frame, 10 items")]
    public int TenItems() => Step();

    [Benchmark(Description = "scrolling list frame, 100 000 items")]
    public int HundredThousandItems() => Step();

    private void Setup(int items, int firstRow)
    {
        _host = new HeadlessHost();
        _scene = ScrollListScene.Build(items);

        // The short list's whole travel (10 rows in a 300-high view): 190 units; the long list moves as far.
        _from = firstRow * ScrollListScene.Block;
        _range = 190f;
        _scene.Content.AnchoredPosition = new Vector2(0, _from);
        _host.RunFrames(3);
    }

    private int Step()
    {
        _offset += Speed * _direction;
        if (_offset > _range || _offset < 0f)
        {
            _direction = -_direction;
            _offset = Math.Clamp(_offset, 0f, _range);
        }

        _scene!.Content.AnchoredPosition = new Vector2(0, _from + _offset);
        EngineLoop.RunFrame();
        return _scene.Handovers;
    }
}
