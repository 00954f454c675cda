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
/// "marlow render-check --screenshot FILE [--frames N] [--headless] [--scene engine|widgets|effects|mesh-effects|list|carousel|floating]":
/// builds a small scene with the engine's own components (a camera, a sprite, a canvas with images, a
/// material-effect pair, a clipped scrolling strip, Chinese and English text and a button with a label), with the
/// shell's widgets (rounded images and a joystick a touch drags, <see cref="WidgetCheckScene"/>), with the world's
/// effects (a particle burst, lines, a lit and an unlit picture, <see cref="EffectsScene"/>), with the mesh and
/// screen effects (the camera's vignette, mirrored pictures, letter spacing, <see cref="MeshEffectsScene"/>), or one
/// of the widget gallery's scenes a Lua script builds (<see cref="WidgetGallery"/>), runs N frames and saves the
/// last as a PNG. Exit codes: 0 saved, 1 failure, 3 no display, 4 saved but glyphs are missing (<see cref="ExitCodes"/>).
/// </summary>
internal static class RenderCheck
{
    internal const string ChineseLine = "正在检查更新，请稍候";
    internal const string EnglishLine = "Checking for updates, please wait";
    internal const string ButtonLabel = "确定 OK";

    internal const string EffectsSceneName = "effects";

    internal const string MeshEffectsSceneName = "mesh-effects";

    public static readonly string[] Scenes = ["engine", "widgets", EffectsSceneName, MeshEffectsSceneName, .. WidgetGallery.Scenes];

    public static int Run(string screenshot, int frames, bool headless, string scene = "engine")
    {
        var settings = LoadSettings();
        if (CheckFrame.OpenBackend(settings, headless, "render check", out var failed) is not { } backend)
        {
            return failed;
        }

        using var host = new HeadlessHost(1f / 60f);
        using var render = RenderHost.Attach(backend, ownsBackend: true);
        var font = Font.Default;
        var effects = scene == EffectsSceneName;
        var meshEffects = scene == MeshEffectsSceneName;
        var galleryScene = WidgetGallery.Scenes.Contains(scene);

        // Only the engine's check scene writes the check's Chinese and English lines.
        var missing = effects || galleryScene ? []
            : meshEffects ? font.Face.FindMissingGlyphs(MeshEffectsScene.Line)
            : font.Face.FindMissingGlyphs(ChineseLine + EnglishLine + ButtonLabel);
        var widgets = scene == "widgets";
        using var gallery = galleryScene ? WidgetGallery.Build(scene) : null;
        if (widgets)
        {
            WidgetCheckScene.Build(backend.ScreenWidth, backend.ScreenHeight);
        }
        else if (effects)
        {
            EffectsScene.Build(backend.ScreenWidth, backend.ScreenHeight);
        }
        else if (meshEffects)
        {
            MeshEffectsScene.Build(backend.ScreenWidth, backend.ScreenHeight);
        }
        else if (gallery == null)
        {
            CheckScene.Build(backend.ScreenWidth, backend.ScreenHeight);
        }

        RenderImage? shot = null;
        for (var frame = 1; frame <= frames && !backend.CloseRequested; frame++)
        {
            if (widgets)
            {
                WidgetCheckScene.Touch(backend, frame);
            }

            gallery?.BeforeFrame(backend, frame);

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
            return ExitCodes.Failure;
        }

        if (!CheckFrame.Save(shot, screenshot, "render check"))
        {
            return ExitCodes.Failure;
        }

        Console.WriteLine($"render check: saved {screenshot} ({shot.Width}x{shot.Height}, {scene} scene, {backend.Name} back end, {frames} frame(s), font {font.Face.Name}, {render.LastDrawCalls} draw calls)");
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"render check: the font lacks {missing.Count} of the check's characters: {string.Concat(missing.Select(char.ConvertFromUtf32))}");
            return ExitCodes.MissingGlyphs;
        }

        return ExitCodes.Done;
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
