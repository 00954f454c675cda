using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Player.Tests.EndToEnd;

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
            var code = RenderCheck.Run(file, frames, headless: true, scene);

            Assert.Contains(code, new[] { 0, 4 });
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
public sealed class LatinFontDirectoryFactAttribute : FactAttribute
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

    public LatinFontDirectoryFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || LatinFont == null)
        {
            Skip = "needs fontconfig and DejaVu Sans (fontconfig, fonts-dejavu-core) on Linux";
        }
    }

    public static string? LatinFont => Found.Value;
}
