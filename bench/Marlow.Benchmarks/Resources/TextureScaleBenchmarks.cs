using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Shell.Resources;

namespace Marlow.Benchmarks.Resources;

/// <summary>
/// <c>ScaleBilinear</c> of a 2048 × 2048 texture to 1024 × 1024 over one thread per core, against the same
/// scale with every row on the calling thread: the whole call (reading the source's pixels and writing the
/// result, which stay on the calling thread, included), and the rows alone (the part spread over threads).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TextureScaleBenchmarks
{
    private const int Source = 2048;
    private const int Target = 1024;

    private readonly Color32[] _pixels = new Color32[Source * Source];
    private readonly Texture2D _texture = new(Source, Source, TextureFormat.RGBA32, false);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var i = 0; i < _pixels.Length; i++)
        {
            _pixels[i] = new Color32((byte)random.Next(256), (byte)(i >> 11), (byte)i, 255);
        }

        Refill();
        TextureUtility.Load(_texture, Target, Target, useBilinear: true);
    }

    [IterationSetup(Targets = [nameof(SingleThreaded), nameof(Threaded)])]
    public void Refill()
    {
        _texture.Resize(Source, Source);
        _texture.SetPixels32(_pixels);
    }

    [BenchmarkCategory("whole call"), Benchmark(Baseline = true, Description = "ScaleBilinear, calling thread only")]
    public void SingleThreaded() => TextureUtility.ThreadedScale(_texture, Target, Target, useBilinear: true, processorCount: 1);

    [BenchmarkCategory("whole call"), Benchmark(Description = "ScaleBilinear, one thread per core")]
    public void Threaded() => TextureUtility.ScaleBilinear(_texture, Target, Target);

    [BenchmarkCategory("rows"), Benchmark(Baseline = true, Description = "rows, calling thread only")]
    public void RowsSingleThreaded() => TextureUtility.RunSlices(Target, useBilinear: true, processorCount: 1);

    [BenchmarkCategory("rows"), Benchmark(Description = "rows, one thread per core")]
    public void RowsThreaded() => TextureUtility.RunSlices(Target, useBilinear: true, Environment.ProcessorCount);
}
