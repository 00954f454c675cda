using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Engine.Tests.Rendering.Fonts;

/// <summary>Real font files: the system's CJK face, collections, broken files, and how the library picks a font.</summary>
public class FontLoadingTests
{
    private const string CheckText = "正在检查更新，请稍候";

    [CjkFontFact]
    public void System_cjk_font_has_every_glyph_of_the_update_check_text()
    {
        var match = SystemFonts.Cjk!.Value;
        using var face = TrueTypeFontFace.Load(match.Path, match.FaceIndex);

        Assert.Empty(face.FindMissingGlyphs(CheckText + "Checking for updates 0123456789"));
        var glyph = face.RasterizeGlyph('检', 40);
        Assert.InRange(glyph.Width, 25, 45);
        Assert.Contains((byte)255, glyph.Coverage);
        Assert.True(glyph.Coverage.Count(c => c == 0) > glyph.Coverage.Length / 4, "a glyph, not a filled box");
    }

    [CjkFontFact]
    public void Chinese_text_measures_about_one_em_per_character_and_draws_real_glyphs()
    {
        var match = SystemFonts.Cjk!.Value;
        using var library = new FontLibrary(TrueTypeFontFace.Load(match.Path, match.FaceIndex), FontSource.System);
        var cache = library.GetCache(32);
        var quads = new List<GlyphQuad>();

        var metrics = cache.Layout(CheckText, 0, 0, quads);

        Assert.InRange(metrics.Width, CheckText.Length * 32 * 0.9f, CheckText.Length * 32 * 1.1f);
        Assert.True(cache.Measure("abcdefghij").Width < metrics.Width * 0.8f);
        Assert.All(quads, q => Assert.True(q.IsVisible, $"U+{q.Codepoint:X4} has no bitmap"));

        // Drawn, the glyphs cover part of their boxes (strokes, not filled squares), and two characters differ.
        var image = RenderTestKit.Frame(400, 60, RenderColor.Black, b =>
        {
            var vertices = new List<RenderVertex>();
            quads.ForEach(q => q.AppendVertices(vertices, RenderColor.White));
            b.Draw(vertices, cache.Atlas);
        });
        var painted = RenderTestKit.Painted(image, RenderColor.Black).Count;
        var boxes = quads.Where(q => q.X1 <= 400).Sum(q => (q.X1 - q.X0) * (q.Y1 - q.Y0));
        Assert.InRange(painted, boxes * 0.15f, boxes * 0.85f);
        Assert.False(cache.Face.RasterizeGlyph('正', 32).Coverage.SequenceEqual(cache.Face.RasterizeGlyph('在', 32).Coverage));
    }

    [CjkFontFact]
    public void Collection_face_index_outside_the_file_is_refused()
    {
        var match = SystemFonts.Cjk!.Value;

        var e = Assert.Throws<FontLoadException>(() => TrueTypeFontFace.Load(match.Path, 99));

        Assert.Contains("face index 99", e.Message);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Files_that_are_not_fonts_are_refused(byte[] bytes)
    {
        Assert.Throws<FontLoadException>(() => TrueTypeFontFace.FromBytes(bytes, "junk"));
    }

    [Fact]
    public void Missing_font_file_is_refused_with_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlow-no-such-font-{Guid.NewGuid():N}.ttf");

        var e = Assert.Throws<FontLoadException>(() => TrueTypeFontFace.Load(path));

        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Unusable_configured_and_system_fonts_fall_back_to_the_back_end_default_and_say_what_to_install()
    {
        var junk = Path.Combine(Path.GetTempPath(), $"marlow-junk-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(junk, new byte[64]);
        var warnings = new List<string>();
        void Record(Marlow.Engine.Diagnostics.LogEntry e)
        {
            if (e.Level == Marlow.Engine.Diagnostics.LogLevel.Warning && e.Message.StartsWith("font: no font", StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }

        Marlow.Engine.Diagnostics.Log.MessageReceived += Record;
        try
        {
            var settings = Settings.FromJson($$"""{ "engine": { "fontFile": {{System.Text.Json.JsonSerializer.Serialize(junk + ".missing")}} } }""");
            using var backend = new HeadlessRenderBackend(8, 8);

            using var library = FontLibrary.Load(settings, backend.CreateDefaultFont, () => new SystemFontMatch(junk, 0), () => null);

            Assert.Equal(FontSource.BackendDefault, library.Source);
            Assert.IsType<PlaceholderFontFace>(library.Face);
            Assert.False(library.HasCjk || library.HasLatin);
        }
        finally
        {
            Marlow.Engine.Diagnostics.Log.MessageReceived -= Record;
            File.Delete(junk);
        }

        lock (warnings)
        {
            Assert.Contains(warnings, w => w.Contains("Chinese (CJK)", StringComparison.Ordinal) && w.Contains(OperatingSystem.IsLinux() ? "fonts-wqy-microhei" : "engine.fontFile", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("Latin letters", StringComparison.Ordinal));
        }
    }

    [LatinOnlyFontFact]
    public void A_latin_only_system_match_draws_the_latin_text_and_the_chain_ends_with_the_built_in_font()
    {
        var searchedLatin = false;
        using var library = FontLibrary.Load(Settings.Empty(), () => new PlaceholderFontFace(), () => new SystemFontMatch(SystemFonts.LatinOnly!, 0), () =>
        {
            searchedLatin = true;
            return null;
        });

        Assert.Equal(FontSource.System, library.Source);
        Assert.True(library.HasLatin);
        Assert.False(library.HasCjk);
        Assert.False(searchedLatin, "the CJK search's Latin answer is kept instead of asking again");
        var chain = Assert.IsType<FallbackFontFace>(library.Face);
        Assert.IsType<TrueTypeFontFace>(chain.OwnerOf('A'));
        Assert.IsType<PlaceholderFontFace>(chain.Faces[^1]);
        Assert.Equal([(int)'中'], library.Face.FindMissingGlyphs("Back 中"));
    }

    [CjkFontFact]
    public void Configured_font_file_and_face_index_win_over_the_system_search()
    {
        var match = SystemFonts.Cjk!.Value;
        var settings = Settings.FromJson($$"""{ "engine": { "fontFile": {{System.Text.Json.JsonSerializer.Serialize(match.Path)}}, "fontFaceIndex": {{match.FaceIndex}} } }""");
        var searched = false;

        using var library = FontLibrary.Load(settings, () => new PlaceholderFontFace(), () =>
        {
            searched = true;
            return null;
        }, () =>
        {
            searched = true;
            return null;
        });

        Assert.Equal(FontSource.SettingsFile, library.Source);
        Assert.False(searched, "a configured font with Chinese and Latin glyphs needs no system font");
        Assert.True(library.Face.HasGlyph('检'));
    }

    [CjkFontFact]
    public void Without_settings_the_font_comes_from_fontconfig()
    {
        using var library = FontLibrary.Load(Settings.Empty(), () => new PlaceholderFontFace());

        Assert.Equal(FontSource.System, library.Source);
        Assert.Empty(library.Face.FindMissingGlyphs(CheckText));
    }

    [Fact]
    public void Caches_are_shared_per_quarter_pixel_size()
    {
        using var library = new FontLibrary(new PlaceholderFontFace(), FontSource.BackendDefault);

        Assert.Same(library.GetCache(20f), library.GetCache(20.1f));
        Assert.NotSame(library.GetCache(20f), library.GetCache(20.5f));
    }

    [Theory]
    [InlineData("/usr/share/fonts/a.ttc\n2", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/usr/share/fonts/b.ttf\n", "/usr/share/fonts/b.ttf", 0)]
    [InlineData("/usr/share/fonts/b.ttf", "/usr/share/fonts/b.ttf", 0)]
    [InlineData("", null, 0)]
    [InlineData("/x.ttf\nabc", null, 0)]
    [InlineData("/x.ttf\n-1", null, 0)]
    public void Fc_match_answers_are_read_as_file_and_face_index(string output, string? path, int index)
    {
        var match = SystemFontLocator.ParseFcMatchOutput(output);

        Assert.Equal(path == null ? null : new SystemFontMatch(path, index), match);
    }
}
