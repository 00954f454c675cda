using Marlow.Engine.Diagnostics;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Engine.Tests.Rendering.Fonts;

public class GlyphCacheTests
{
    [Fact]
    public void Layout_gives_one_quad_per_character_with_lines_and_measurement()
    {
        using var cache = new GlyphCache(new PatternFontFace(), 16);
        var quads = new List<GlyphQuad>();

        var metrics = cache.Layout("ab\ncde", 100, 50, quads);

        Assert.Equal("ab\ncde".Select(c => (int)c), quads.Select(q => q.Codepoint));
        Assert.Equal([0, 1, 2, 3, 4, 5], quads.Select(q => q.CharIndex));
        Assert.Equal([0, 0, 0, 1, 1, 1], quads.Select(q => q.Line));
        Assert.False(quads[2].IsVisible);
        var widthAb = PatternFontFace.AdvanceOf('a') + PatternFontFace.AdvanceOf('b');
        var widthCde = PatternFontFace.AdvanceOf('c') + PatternFontFace.AdvanceOf('d') + PatternFontFace.AdvanceOf('e');
        Assert.Equal(new TextMetrics(Math.Max(widthAb, widthCde), 14f + 13f, 2), metrics);
        Assert.Equal(metrics, cache.Measure("ab\ncde"));

        // Bitmap placed from the whole-pixel pen and baseline: x = 100 + 1, top = 50 + ascent − 10.
        Assert.Equal((101f, 50f), (quads[0].X0, quads[0].Y0));
        Assert.Equal(50f + 14f, quads[3].Y0);  // second line: one line height lower
        Assert.Equal(101f, quads[3].X0);
        Assert.Equal(101f + PatternFontFace.AdvanceOf('a'), quads[1].X0, 0.51f);
    }

    [Theory]
    [InlineData("", 0f, 0)]
    [InlineData("\n", 0f, 2)]
    [InlineData("AV", -2f, 1)]  // kerning pulls V toward A
    public void Measurement_edge_cases(string text, float extraWidth, int lines)
    {
        using var cache = new GlyphCache(new PatternFontFace(), 16);

        var metrics = cache.Measure(text);

        var advances = text.Where(c => c != '\n').Sum(c => PatternFontFace.AdvanceOf(c));
        Assert.Equal(advances + extraWidth, metrics.Width);
        Assert.Equal(lines, metrics.LineCount);
    }

    [Fact]
    public void Surrogate_pairs_are_one_character_and_tabs_advance_four_spaces()
    {
        using var cache = new GlyphCache(new PatternFontFace(), 16);
        var quads = new List<GlyphQuad>();

        cache.Layout("a😀\tb", 0, 0, quads);

        Assert.Equal([(int)'a', 0x1F600, '\t', 'b'], quads.Select(q => q.Codepoint));
        Assert.Equal([0, 1, 3, 4], quads.Select(q => q.CharIndex));
        var tabStart = PatternFontFace.AdvanceOf('a') + PatternFontFace.AdvanceOf(0x1F600);
        Assert.Equal(MathF.Round(tabStart + 4 * 5f) + 1, quads[3].X0);
    }

    [Fact]
    public void Quad_uvs_point_at_the_glyphs_own_pixels_in_the_atlas()
    {
        using var cache = new GlyphCache(new PatternFontFace(), 16);
        var quads = new List<GlyphQuad>();

        cache.Layout("Hello, glyphs!", 0, 0, quads);

        foreach (var q in quads.Where(q => q.IsVisible))
        {
            AssertQuadShowsGlyph(cache.Atlas, q);
        }
    }

    [Fact]
    public void Atlas_grows_when_full_keeps_placed_glyphs_and_relays_out_with_fresh_uvs()
    {
        using var cache = new GlyphCache(new PatternFontFace(), 16, initialAtlasSize: 16);
        var first = new List<GlyphQuad>();
        cache.Layout("A", 0, 0, first);
        var generation = cache.Generation;
        var atlasA = cache.GetGlyph('A');
        var text = new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray());
        var quads = new List<GlyphQuad>();

        cache.Layout(text, 0, 0, quads);

        Assert.True(cache.Atlas.Width * cache.Atlas.Height >= 300 * 4 * 12, $"atlas is {cache.Atlas.Width}x{cache.Atlas.Height}");
        Assert.True(cache.Generation > generation);
        Assert.Equal(301, cache.GlyphCount);
        Assert.Equal(atlasA, cache.GetGlyph('A'));  // placed glyphs never move
        Assert.Equal(300, quads.Count);             // the layout that saw the growth was redone, not doubled
        foreach (var q in quads)
        {
            AssertQuadShowsGlyph(cache.Atlas, q);
        }

        var again = new List<GlyphQuad>();
        cache.Layout("A", 0, 0, again);
        AssertQuadShowsGlyph(cache.Atlas, again[0]);
    }

    [Fact]
    public void Missing_glyphs_are_found_and_reported_once_per_face()
    {
        var face = new PatternFontFace('☃', '★');
        using var cache = new GlyphCache(face, 16);
        var warnings = CollectWarnings(() =>
        {
            Assert.Equal(['☃', '★'], face.FindMissingGlyphs("a☃b★c☃\n"));
            Assert.Equal(['★'], cache.FindMissingGlyphs("★"));
            cache.Layout("☃★", 0, 0, new List<GlyphQuad>());
        });

        var mine = warnings.Where(w => w.Contains(face.Name)).ToList();
        Assert.Single(mine);
        Assert.Contains("U+2603", mine[0]);
        Assert.Contains("U+2605", mine[0]);
        Assert.Empty(face.FindMissingGlyphs("plain text\twith\r\ncontrols"));
    }

    [Fact]
    public void Glyph_missing_only_at_draw_time_is_reported_once()
    {
        var face = new PatternFontFace('☂');
        using var cache = new GlyphCache(face, 16);

        var warnings = CollectWarnings(() =>
        {
            cache.Layout("☂☂", 0, 0, new List<GlyphQuad>());
            cache.Measure("☂");
        });

        Assert.Single(warnings, w => w.Contains(face.Name) && w.Contains("U+2602"));
        Assert.False(cache.GetGlyph('☂').Exists);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(5000f)]
    public void Unusable_sizes_are_refused(float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphCache(new PatternFontFace(), size));
    }

    [Fact]
    public void Glyph_quads_turn_into_two_triangles_covering_the_quad()
    {
        var quad = new GlyphQuad('x', 0, 0, 1, 2, 5, 8, 0.1f, 0.2f, 0.3f, 0.4f);
        var vertices = new List<RenderVertex>();

        quad.AppendVertices(vertices, RenderColor.White);

        Assert.Equal(6, vertices.Count);
        Assert.Equal([(1f, 2f), (5f, 2f), (5f, 8f), (5f, 8f), (1f, 8f), (1f, 2f)], vertices.Select(v => (v.X, v.Y)));
        Assert.Equal((0.3f, 0.4f), (vertices[2].U, vertices[2].V));
    }

    internal static List<string> CollectWarnings(Action action)
    {
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }

        Log.MessageReceived += OnLog;
        try
        {
            action();
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        lock (warnings)
        {
            return [.. warnings];
        }
    }

    private static void AssertQuadShowsGlyph(RenderTexture atlas, GlyphQuad q)
    {
        var x0 = (int)MathF.Round(q.U0 * atlas.Width);
        var y0 = (int)MathF.Round(q.V0 * atlas.Height);
        var x1 = (int)MathF.Round(q.U1 * atlas.Width);
        var y1 = (int)MathF.Round(q.V1 * atlas.Height);
        Assert.Equal(PatternFontFace.WidthOf(q.Codepoint), x1 - x0);
        Assert.Equal(PatternFontFace.GlyphHeight, y1 - y0);
        Assert.Equal(x1 - x0, (int)(q.X1 - q.X0));
        var pixels = atlas.Pixels;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * atlas.Width + x) * 4;
                Assert.Equal(PatternFontFace.CoverageOf(q.Codepoint), pixels[i + 3]);
                Assert.Equal(255, pixels[i]);
            }
        }

        // The padding around the glyph is empty, so bilinear sampling does not bleed in a neighbour.
        if (x1 < atlas.Width)
        {
            Assert.Equal(0, pixels[(y0 * atlas.Width + x1) * 4 + 3]);
        }
    }
}
