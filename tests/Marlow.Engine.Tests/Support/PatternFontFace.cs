using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Engine.Tests.Rendering.Fonts;

/// <summary>
/// A face whose glyph for a code point is a solid block whose coverage value and width derive from
/// the code point, so a test can tell from atlas pixels which glyph lies where.
/// </summary>
internal sealed class PatternFontFace(params int[] missing) : FontFace
{
    public const int GlyphHeight = 12;

    public override string Name => "\"pattern\"";

    public override bool HasGlyph(int codepoint) => !missing.Contains(codepoint);

    public override FontVerticalMetrics GetVerticalMetrics(float size) => new(10f, 3f, 1f);

    public static int WidthOf(int codepoint) => 4 + codepoint % 7;

    public static byte CoverageOf(int codepoint) => (byte)(50 + codepoint % 200);

    public static float AdvanceOf(int codepoint) => WidthOf(codepoint) + 1.5f;

    public override GlyphBitmap RasterizeGlyph(int codepoint, float size)
    {
        if (codepoint == ' ')
        {
            return new GlyphBitmap(0, 0, 0, 0, 5f, []);
        }

        var w = WidthOf(codepoint);
        var coverage = Enumerable.Repeat(CoverageOf(codepoint), w * GlyphHeight).ToArray();
        return new GlyphBitmap(w, GlyphHeight, 1, -10, AdvanceOf(codepoint), coverage);
    }

    public override float GetKerning(int left, int right, float size) => left == 'A' && right == 'V' ? -2f : 0f;
}
