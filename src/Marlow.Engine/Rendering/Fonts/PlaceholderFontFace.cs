namespace Marlow.Engine.Rendering.Fonts;

/// <summary>
/// The headless back end's fallback when no font can be found: every printable character is an outlined
/// box with plausible metrics, so layout, measurement and screenshots still work; it has no real glyphs.
/// </summary>
public sealed class PlaceholderFontFace : FontFace
{
    public override string Name => "\"placeholder boxes\"";

    public override bool HasGlyph(int codepoint) => codepoint == ' ';

    public override FontVerticalMetrics GetVerticalMetrics(float size) => new(size * 0.8f, size * 0.2f, 0f);

    public override GlyphBitmap RasterizeGlyph(int codepoint, float size)
    {
        var wide = codepoint >= 0x2E80;
        var advance = MathF.Round(size * (wide ? 1f : 0.55f));
        if (codepoint == ' ' || char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            return new GlyphBitmap(0, 0, 0, 0, advance, []);
        }

        var w = Math.Max(2, (int)(advance * 0.8f));
        var h = Math.Max(2, (int)(size * 0.7f));
        var coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                {
                    coverage[y * w + x] = 255;
                }
            }
        }

        return new GlyphBitmap(w, h, (int)(advance * 0.1f), -h, advance, coverage);
    }
}
