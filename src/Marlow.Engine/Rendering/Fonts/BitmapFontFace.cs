namespace Marlow.Engine.Rendering.Fonts;

/// <summary>One glyph of a fixed-size bitmap font: coverage rows top first; OffsetY counts from the top of the line.</summary>
public sealed record BitmapGlyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

/// <summary>
/// A bitmap font drawn at one base size (a window library's built-in font, for example); other sizes are
/// scaled with nearest sampling by a whole factor, so the pixels stay crisp.
/// </summary>
public sealed class BitmapFontFace(string name, int baseSize, IReadOnlyDictionary<int, BitmapGlyph> glyphs) : FontFace
{
    public override string Name { get; } = name;

    public int BaseSize { get; } = Math.Max(1, baseSize);

    public override bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    public override FontVerticalMetrics GetVerticalMetrics(float size)
    {
        var k = Factor(size);
        return new FontVerticalMetrics(BaseSize * k, 0f, k);
    }

    public override GlyphBitmap RasterizeGlyph(int codepoint, float size)
    {
        var k = Factor(size);
        if (!glyphs.TryGetValue(codepoint, out var g) && !glyphs.TryGetValue('?', out g))
        {
            return new GlyphBitmap(0, 0, 0, 0, BaseSize * k / 2, []);
        }

        var w = g.Width * k;
        var h = g.Height * k;
        var coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                coverage[y * w + x] = g.Coverage[(y / k) * g.Width + x / k];
            }
        }

        // Glyph offsets are measured from the top of the line; the cache places bitmaps from the baseline.
        return new GlyphBitmap(w, h, g.OffsetX * k, g.OffsetY * k - BaseSize * k, g.Advance * k, coverage);
    }

    private int Factor(float size) => Math.Max(1, (int)MathF.Round(size / BaseSize));
}
