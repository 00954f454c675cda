using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Engine.Tests.Rendering.Fonts;

/// <summary>A chain of faces tried glyph by glyph, with real font files.</summary>
public class FallbackFontFaceTests
{
    [CjkAndLatinFontFact]
    public void Each_character_is_drawn_by_the_first_face_that_has_it()
    {
        var cjk = SystemFonts.Cjk!.Value;
        using var chain = new FallbackFontFace([TrueTypeFontFace.Load(SystemFonts.LatinOnly!), TrueTypeFontFace.Load(cjk.Path, cjk.FaceIndex), new PlaceholderFontFace()]);
        using var latinAlone = TrueTypeFontFace.Load(SystemFonts.LatinOnly!);
        using var cjkAlone = TrueTypeFontFace.Load(cjk.Path, cjk.FaceIndex);

        Assert.Empty(chain.FindMissingGlyphs("返回大厅 Back to lobby"));
        Assert.Equal(latinAlone.RasterizeGlyph('B', 24).Coverage, chain.RasterizeGlyph('B', 24).Coverage);
        Assert.Equal(cjkAlone.RasterizeGlyph('返', 24).Coverage, chain.RasterizeGlyph('返', 24).Coverage);
        Assert.Equal(latinAlone.GetVerticalMetrics(24), chain.GetVerticalMetrics(24));
        // Kerning only between two characters of the same face.
        Assert.Equal(latinAlone.GetKerning('A', 'V', 24), chain.GetKerning('A', 'V', 24));
        Assert.Equal(0f, chain.GetKerning('A', '返', 24));
    }

    [LatinOnlyFontFact]
    public void Latin_text_draws_with_a_latin_font_when_the_built_in_font_is_boxes()
    {
        using var chain = new FallbackFontFace([TrueTypeFontFace.Load(SystemFonts.LatinOnly!), new PlaceholderFontFace()]);
        using var cache = new GlyphCache(chain, 32);
        var quads = new List<GlyphQuad>();

        cache.Layout("Back 返", 0, 0, quads);

        Assert.True(cache.GetGlyph('B').Exists);
        Assert.False(cache.GetGlyph('返').Exists);
        // The missing character gets the last face's shape: the placeholder's outlined box.
        var box = new PlaceholderFontFace().RasterizeGlyph('返', 32);
        Assert.Equal(box.Coverage, chain.RasterizeGlyph('返', 32).Coverage);
        Assert.NotEqual(box.Coverage, chain.RasterizeGlyph('B', 32).Coverage);
    }
}
