using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Player.Tests;

/// <summary>The player's render check, headless only (no test opens a window).</summary>
public class RenderCheckTests
{
    [Fact]
    public void Headless_render_check_saves_a_png_of_the_last_frame()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlow-render-check-{Guid.NewGuid():N}.png");
        try
        {
            var code = RenderCheck.Run(["--render-check", "--screenshot", file, "--frames", "2", "--headless"]);

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => BitConverter.ToUInt32(image.Data, i * 4)).Distinct().Count();
            Assert.True(colours > 1000, $"only {colours} colours: the frame is nearly blank");

            // 0 when a CJK font is there; 3 (saved, glyphs missing) when the Chinese text had to fall back.
            using var fonts = FontLibrary.Load(Settings.Empty(), () => new PlaceholderFontFace());
            Assert.Equal(fonts.Source == FontSource.BackendDefault ? 3 : 0, code);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--render-check")]                                      // no screenshot file
    [InlineData("--render-check --screenshot x.png --frames 0")]        // frames must be positive
    [InlineData("--render-check --screenshot x.png --frames many")]
    [InlineData("--render-check --screenshot x.png --colour red")]      // unknown option
    public void Bad_arguments_are_refused_before_anything_opens(string args)
    {
        Assert.Equal(1, RenderCheck.Run(args.Split(' ')));
    }
}
