using System.Globalization;
using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Player;

/// <summary>
/// "--render-check --screenshot FILE --frames N [--headless]": draws a generated image, a button with a
/// label, Chinese and English text and the material effects for N frames, then saves the last frame as
/// a PNG. Exit codes: 0 saved, 1 bad arguments or failure, 2 no display, 3 saved but glyphs are missing.
/// </summary>
internal static class RenderCheck
{
    public const string Switch = "--render-check";

    internal const string ChineseLine = "正在检查更新，请稍候";
    internal const string EnglishLine = "Checking for updates, please wait";
    internal const string ButtonLabel = "确定 OK";

    private static readonly RenderColor Background = new(24, 32, 48);

    public static int Run(string[] args)
    {
        string? screenshot = null;
        var frames = 3;
        var headless = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case Switch:
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) && frames > 0:
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"render check: unexpected argument '{args[i]}'");
                    Console.Error.WriteLine("usage: marlow --render-check --screenshot FILE [--frames N] [--headless]");
                    return 1;
            }
        }

        if (screenshot == null)
        {
            Console.Error.WriteLine("render check: --screenshot FILE is required");
            return 1;
        }

        var settings = LoadSettings();
        IRenderBackend backend;
        try
        {
            var window = WindowOptions.FromSettings(settings);
            backend = headless ? new HeadlessRenderBackend(window.Width, window.Height) : RaylibRenderBackend.Open(window);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"render check: {e.Message}");
            return 2;
        }
        catch (WindowBackendException e)
        {
            Console.Error.WriteLine($"render check: {e.Message}");
            return 1;
        }

        using (backend)
        using (var fonts = FontLibrary.Load(settings, backend.CreateDefaultFont))
        {
            var missing = fonts.Face.FindMissingGlyphs(ChineseLine + EnglishLine + ButtonLabel);
            using var scene = new CheckScene(backend, fonts);
            RenderImage? shot = null;
            for (var frame = 1; frame <= frames && !backend.CloseRequested; frame++)
            {
                backend.PollInput();
                backend.BeginFrame(Background);
                scene.Draw(frame);
                if (frame == frames)
                {
                    shot = backend.CaptureFrame();
                }

                backend.EndFrame();
            }

            if (shot == null)
            {
                Console.Error.WriteLine("render check: the window was closed before the last frame");
                return 1;
            }

            try
            {
                shot.SavePng(screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"render check: cannot write {screenshot}: {e.Message}");
                return 1;
            }

            Console.WriteLine($"render check: saved {screenshot} ({shot.Width}x{shot.Height}, {backend.Name} back end, {frames} frame(s), font {fonts.Face.Name})");
            if (missing.Count > 0)
            {
                Console.Error.WriteLine($"render check: the font lacks {missing.Count} of the check's characters");
                return 3;
            }

            return 0;
        }
    }

    private static Settings LoadSettings()
    {
        try
        {
            return Settings.Load();
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"render check: {e.Message}; using built-in window defaults");
            return Settings.Empty();
        }
    }

    /// <summary>What the check draws; textures are made once and drawn every frame.</summary>
    private sealed class CheckScene(IRenderBackend backend, FontLibrary fonts) : IDisposable
    {
        private readonly RenderTexture _picture = backend.CreateTexture(256, 256, MakePicture(256), sampling: TextureSampling.Bilinear);
        private readonly RenderTexture _stripes = backend.CreateTexture(32, 32, MakeStripes(32), sampling: TextureSampling.Nearest, wrap: TextureWrapMode.Repeat);
        private readonly List<RenderVertex> _vertices = [];
        private readonly List<GlyphQuad> _quads = [];

        public void Draw(int frame)
        {
            var w = backend.ScreenWidth;
            var h = backend.ScreenHeight;
            var cx = w / 2f;

            // The picture, then the same picture grayed and flashed red by the material effects.
            Quad(_picture, new RenderRect(cx - 128, h * 0.12f, 256, 256), RenderColor.White, default);
            Quad(_picture, new RenderRect(cx - 200, h * 0.12f + 270, 120, 120), RenderColor.White, new RenderMaterial(GrayPhase: 1f));
            Quad(_picture, new RenderRect(cx + 80, h * 0.12f + 270, 120, 120), RenderColor.White, new RenderMaterial(FillPhase: 0.6f, FillColor: new RenderColor(255, 40, 40)));

            // A strip scrolling its texture, clipped to a box narrower than the strip.
            backend.PushClip(new RenderRect(cx - 60, h * 0.12f + 270, 120, 120));
            Quad(_stripes, new RenderRect(cx - 100, h * 0.12f + 270, 200, 120), new RenderColor(255, 255, 255, 200), new RenderMaterial(TextureOffsetU: 0.02f * frame), new RenderRect(0, 0, 4, 2));
            backend.PopClip();

            Text(fonts.GetCache(40), ChineseLine, cx, h * 0.55f, new RenderColor(255, 255, 255), 0f);
            Text(fonts.GetCache(28), EnglishLine, cx, h * 0.55f + 64, new RenderColor(200, 220, 255), 1.5f);

            // The button: a shadow, a rounded body and its label.
            var button = new RenderRect(cx - 150, h * 0.7f, 300, 90);
            _vertices.Clear();
            RenderShapes.AppendRoundedRect(_vertices, button with { X = button.X + 4, Y = button.Y + 6 }, 28, new RenderColor(0, 0, 0, 110));
            RenderShapes.AppendRoundedRect(_vertices, button, 28, new RenderColor(46, 160, 90));
            backend.DrawTriangles(null, CollectionsMarshalSpan(_vertices));
            var label = fonts.GetCache(36);
            Text(label, ButtonLabel, cx, button.Y + (button.Height - label.LineHeight) / 2f, RenderColor.White, 0f);
        }

        public void Dispose()
        {
            backend.DestroyTexture(_picture);
            backend.DestroyTexture(_stripes);
        }

        private static ReadOnlySpan<RenderVertex> CollectionsMarshalSpan(List<RenderVertex> list) =>
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

        private static byte[] MakePicture(int size)
        {
            var rgba = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var i = (y * size + x) * 4;
                    var dx = x - size / 2f;
                    var dy = y - size / 2f;
                    var ring = ((int)(MathF.Sqrt(dx * dx + dy * dy) / 16f) & 1) == 0;
                    rgba[i] = (byte)(x * 255 / size);
                    rgba[i + 1] = (byte)(y * 255 / size);
                    rgba[i + 2] = (byte)(ring ? 220 : 60);
                    rgba[i + 3] = 255;
                }
            }

            return rgba;
        }

        private static byte[] MakeStripes(int size)
        {
            var rgba = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var i = (y * size + x) * 4;
                    var on = (x + y) % size < size / 2;
                    rgba[i] = on ? (byte)250 : (byte)40;
                    rgba[i + 1] = on ? (byte)200 : (byte)40;
                    rgba[i + 2] = on ? (byte)40 : (byte)90;
                    rgba[i + 3] = 255;
                }
            }

            return rgba;
        }

        private void Quad(RenderTexture texture, RenderRect rect, RenderColor color, RenderMaterial material, RenderRect? uv = null)
        {
            _vertices.Clear();
            RenderShapes.AppendQuad(_vertices, rect, color, uv);
            backend.DrawTriangles(texture, CollectionsMarshalSpan(_vertices), material);
        }

        /// <summary>A line centred on x, with extra spacing after each character (a vertex modifier's job).</summary>
        private void Text(GlyphCache cache, string text, float centreX, float top, RenderColor color, float spacing)
        {
            _quads.Clear();
            var size = cache.Layout(text, 0, 0, _quads);
            var width = size.Width + spacing * Math.Max(0, _quads.Count - 1);
            var left = MathF.Round(centreX - width / 2f);
            _vertices.Clear();
            for (var i = 0; i < _quads.Count; i++)
            {
                var q = _quads[i];
                var dx = left + spacing * i;
                (q with { X0 = q.X0 + dx, X1 = q.X1 + dx, Y0 = q.Y0 + top, Y1 = q.Y1 + top }).AppendVertices(_vertices, color);
            }

            backend.DrawTriangles(cache.Atlas, CollectionsMarshalSpan(_vertices));
        }
    }
}
