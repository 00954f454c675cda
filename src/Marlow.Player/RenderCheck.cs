using System.Globalization;
using Marlow.Engine.Assets;
using Marlow.Engine.Configuration;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;
using Marlow.Engine.UI;

namespace Marlow.Player;

/// <summary>
/// "--render-check --screenshot FILE --frames N [--headless]": builds a small scene with the engine's own
/// components (a camera, a sprite, a canvas with images, a material-effect pair, a clipped scrolling strip,
/// Chinese and English text and a button with a label), runs N frames and saves the last as a PNG. Exit
/// codes: 0 saved, 1 bad arguments or failure, 2 no display, 3 saved but glyphs are missing.
/// </summary>
internal static class RenderCheck
{
    public const string Switch = "--render-check";

    internal const string ChineseLine = "正在检查更新，请稍候";
    internal const string EnglishLine = "Checking for updates, please wait";
    internal const string ButtonLabel = "确定 OK";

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

        using var host = new HeadlessHost(1f / 60f);
        using var render = RenderHost.Attach(backend, ownsBackend: true);
        var font = Font.Default;
        var missing = font.Face.FindMissingGlyphs(ChineseLine + EnglishLine + ButtonLabel);
        CheckScene.Build(backend.ScreenWidth, backend.ScreenHeight);

        RenderImage? shot = null;
        for (var frame = 1; frame <= frames && !backend.CloseRequested; frame++)
        {
            if (frame < frames)
            {
                host.RunFrames(1);
                continue;
            }

            using (EngineLoop.AddPhase(FramePhase.FrameEnd, () => shot = backend.CaptureFrame()))
            {
                host.RunFrames(1);
            }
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

        Console.WriteLine($"render check: saved {screenshot} ({shot.Width}x{shot.Height}, {backend.Name} back end, {frames} frame(s), font {font.Face.Name}, {render.LastDrawCalls} draw calls)");
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"render check: the font lacks {missing.Count} of the check's characters");
            return 3;
        }

        return 0;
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
}
