using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Player.Tests.EndToEnd;
using Marlow.TestSupport;

namespace Marlow.Player.Tests;

/// <summary>The player's render check, headless only (no test opens a window); it runs the engine's one world.</summary>
[Collection(PlayerGlobals.Name)]
public class RenderCheckTests
{
    [Fact]
    public void Headless_render_check_saves_a_png_of_the_last_frame()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlow-render-check-{Guid.NewGuid():N}.png");
        try
        {
            var code = RenderCheck.Run(file, 2, headless: true);

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => BitConverter.ToUInt32(image.Data, i * 4)).Distinct().Count();
            Assert.True(colours > 1000, $"only {colours} colours: the frame is nearly blank");

            // 0 when a CJK font is there; 4 (saved, glyphs missing) when the Chinese text had to fall back.
            using var fonts = FontLibrary.Load(Settings.Empty(), () => new PlaceholderFontFace());
            Assert.Equal(fonts.HasCjk ? 0 : 4, code);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_effects_scene_shows_particles_lines_and_a_lit_picture_unlike_the_unlit_one()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlow-render-check-effects-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(0, RenderCheck.Run(file, 5, headless: true, scene: RenderCheck.EffectsSceneName));

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(int x, int y) => (image.Data[(y * image.Width + x) * 3], image.Data[(y * image.Width + x) * 3 + 1], image.Data[(y * image.Width + x) * 3 + 2]);
            var background = At(5, 5);

            // The burst: warm dots around the top third's centre (red above green above blue).
            var warm = 0;
            for (var y = 90; y < 480; y += 4)
            {
                for (var x = 160; x < 560; x += 4)
                {
                    var (r, g, b) = At(x, y);
                    warm += r > 150 && r > g && g > b ? 1 : 0;
                }
            }

            Assert.True(warm > 300, $"{warm} warm samples in the burst");

            // The zigzag: cyan at its left end, magenta at its right.
            var left = At(60, 560);
            var right = At(655, 555);
            Assert.True(left.B > 200 && left.G > 180 && left.R < 120, $"the line's left end is {left}");
            Assert.True(right.R > 200 && right.B > 150 && right.G < 120, $"the line's right end is {right}");

            // The same picture twice: the lit one on the right differs nearly everywhere, brighter under the warm light.
            var differ = 0;
            for (var y = 770; y < 1020; y += 5)
            {
                for (var x = 70; x < 320; x += 5)
                {
                    var (a, b) = (At(x, y), At(x + 332, y));
                    differ += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24 ? 1 : 0;
                }
            }

            Assert.True(differ > 2000, $"{differ} of 2500 samples differ");
            Assert.True(At(600, 820).R > At(268, 820).R, "the warm light brightens the lit picture's top right");
            Assert.NotEqual(background, At(360, 1170));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The widget gallery's scenes, built by their Lua script: each draws, and nothing logs an error.</summary>
    [Theory]
    [InlineData("list", 40)]
    [InlineData("carousel", 120)]
    [InlineData("floating", 22)]
    public void A_widget_gallery_scene_is_built_by_its_script_and_drawn(string scene, int frames)
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlow-gallery-{scene}-{Guid.NewGuid():N}.png");
        var errors = new List<string>();
        void Capture(Marlow.Engine.Diagnostics.LogEntry entry)
        {
            if (entry.Level == Marlow.Engine.Diagnostics.LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(entry.Message);
                }
            }
        }

        Marlow.Engine.Diagnostics.Log.MessageReceived += Capture;
        try
        {
            Assert.Equal(0, RenderCheck.Run(file, frames, headless: true, scene));

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => BitConverter.ToUInt32(image.Data, i * 4)).Distinct().Count();
            Assert.True(colours > 200, $"only {colours} colours: the gallery drew next to nothing");
            Assert.Empty(errors);
        }
        finally
        {
            Marlow.Engine.Diagnostics.Log.MessageReceived -= Capture;
            File.Delete(file);
        }
    }

    /// <summary>
    /// A machine whose only font is a Latin one (fontconfig pointed at a folder holding DejaVu Sans): the English
    /// line and the button's "OK" still draw, only the Chinese characters are missing, and the warning names the
    /// packages that bring Chinese glyphs.
    /// </summary>
    [LatinFontDirectoryFact]
    public void With_only_a_latin_font_installed_latin_text_draws_and_the_warning_names_the_cjk_packages()
    {
        var root = Directory.CreateTempSubdirectory("marlow-latin-fonts-").FullName;
        try
        {
            var fonts = Directory.CreateDirectory(Path.Combine(root, "fonts")).FullName;
            File.Copy(LatinFontDirectoryFactAttribute.LatinFont!, Path.Combine(fonts, "latin.ttf"));
            var config = Path.Combine(root, "fonts.conf");
            File.WriteAllText(config, $"""
                <?xml version="1.0"?>
                <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
                <fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(root, "cache")}</cachedir></fontconfig>
                """);
            var shot = Path.Combine(root, "check.png");

            using var run = new PlayerProcess(["render-check", "--headless", "--screenshot", shot, "--frames", "2"], new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config });

            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)), run.Log);
            Assert.Equal(4, run.ExitCode);
            var chinese = string.Concat((RenderCheck.ChineseLine + RenderCheck.ButtonLabel).Where(c => c > 0x2E80).Distinct());
            // Only the Chinese characters are missing: every Latin letter of the check found a face.
            Assert.Contains($"render check: the font lacks {chinese.Length} of the check's characters: {chinese}\n", run.Log + "\n", StringComparison.Ordinal);
            Assert.Contains(run.Entries, e => e.StartsWith("font: no font with Chinese (CJK) glyphs", StringComparison.Ordinal) &&
                                              e.Contains("fonts-noto-cjk", StringComparison.Ordinal) && e.Contains("fonts-wqy-microhei", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Entries, e => e.StartsWith("font: no font with Latin letters", StringComparison.Ordinal));
            Assert.True(File.Exists(shot));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>Runs only where fontconfig and a Latin-only font (DejaVu Sans) are installed.</summary>
public sealed class LatinFontDirectoryFactAttribute() : SystemPackageFactAttribute(WhatIsMissing)
{
    private static readonly Lazy<string?> Found = new(() =>
    {
        // The system's own Latin font, when it is one without Chinese glyphs (DejaVu Sans on Debian).
        if (SystemFontLocator.FindLatinFont(out _) is not { } match)
        {
            return null;
        }

        try
        {
            using var face = TrueTypeFontFace.Load(match.Path, match.FaceIndex);
            return match.FaceIndex == 0 && face.HasGlyph('A') && !face.HasGlyph('中') ? match.Path : null;
        }
        catch (FontLoadException)
        {
            return null;
        }
    });

    // Linux-only as a whole: fontconfig is how the player finds its fonts there.
    private static MissingPackage? WhatIsMissing =>
        !OperatingSystem.IsLinux() ? new MissingPackage("fontconfig", "the font search this test covers is Linux's")
        : LatinFont == null ? new MissingPackage("fonts-dejavu-core", "fontconfig finds no DejaVu Sans without Chinese glyphs")
        : null;

    public static string? LatinFont => Found.Value;
}
