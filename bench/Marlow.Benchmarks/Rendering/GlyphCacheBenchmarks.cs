using BenchmarkDotNet.Attributes;
using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Benchmarks.Rendering;

/// <summary>
/// Laying out 100 distinct Chinese characters at 32 px with the system's CJK font: with every glyph
/// already in the atlas (the baseline) and with a fresh cache that rasterises each one first, which is
/// what the first frame showing a new text pays.
/// </summary>
[MemoryDiagnoser]
public class GlyphCacheBenchmarks
{
    private readonly List<GlyphQuad> _quads = new(128);
    private FontLibrary _fonts = null!;
    private GlyphCache _warm = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontLibrary.Load(Settings.Empty(), () => new PlaceholderFontFace());
        _text = new string(Enumerable.Range(0x4E00, 100).Select(c => (char)c).ToArray());
        _warm = new GlyphCache(_fonts.Face, 32);
        _warm.Layout(_text, 0, 0, _quads);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _warm.Dispose();
        _fonts.Dispose();
    }

    [Benchmark(Baseline = true, Description = "layout, glyphs cached")]
    public int WarmLayout()
    {
        _quads.Clear();
        _warm.Layout(_text, 0, 0, _quads);
        return _quads.Count;
    }

    [Benchmark(Description = "layout, glyphs rasterised first")]
    public int ColdLayout()
    {
        using var cache = new GlyphCache(_fonts.Face, 32);
        _quads.Clear();
        cache.Layout(_text, 0, 0, _quads);
        return cache.GlyphCount;
    }
}
