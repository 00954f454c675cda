using Marlow.Engine.Configuration;

namespace Marlow.Engine.Rendering.Window;

/// <summary>How the window opens; the defaults come from the settings "engine.window.*".</summary>
public sealed record WindowOptions(int Width = 720, int Height = 1280, string Title = "Marlow", int TargetFrameRate = 60, bool Resizable = true, bool Hidden = false)
{
    /// <summary>Reads "engine.window.width", ".height", ".title" and "engine.targetFrameRate".</summary>
    public static WindowOptions FromSettings(Settings settings)
    {
        var defaults = new WindowOptions();
        return defaults with
        {
            Width = Positive(settings.GetInt("engine.window.width", defaults.Width), defaults.Width),
            Height = Positive(settings.GetInt("engine.window.height", defaults.Height), defaults.Height),
            Title = settings.GetString("engine.window.title", defaults.Title),
            TargetFrameRate = Math.Max(0, settings.GetInt("engine.targetFrameRate", defaults.TargetFrameRate)),
        };
    }

    private static int Positive(int value, int fallback) => value > 0 ? value : fallback;
}
