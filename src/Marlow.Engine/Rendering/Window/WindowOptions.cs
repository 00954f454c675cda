using Marlow.Engine.Configuration;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// How the window opens; the defaults come from the settings "engine.window.*". A side of 0 is chosen when
/// the window opens (<see cref="WindowSize"/>): fitted to the monitor, or 9:16 from the other side.
/// </summary>
public sealed record WindowOptions(int Width = 0, int Height = 0, string Title = "Marlow", int TargetFrameRate = 60, bool Resizable = true, bool Hidden = false)
{
    /// <summary>Reads "engine.window.width", ".height", ".title" and "engine.targetFrameRate".</summary>
    public static WindowOptions FromSettings(Settings settings)
    {
        var defaults = new WindowOptions();
        return defaults with
        {
            Width = Math.Max(0, settings.GetInt("engine.window.width", defaults.Width)),
            Height = Math.Max(0, settings.GetInt("engine.window.height", defaults.Height)),
            Title = settings.GetString("engine.window.title", defaults.Title),
            TargetFrameRate = Math.Max(0, settings.GetInt("engine.targetFrameRate", defaults.TargetFrameRate)),
        };
    }

    /// <summary>The size off-screen, where there is no monitor to fit: the configured sides, else the design size.</summary>
    public (int Width, int Height) HeadlessSize => WindowSize.Choose(Width, Height, 0, 0);

    /// <summary>The window at <see cref="HeadlessSize"/> rather than fitted to the monitor, so that its frames and the headless ones compare.</summary>
    public WindowOptions AtHeadlessSize()
    {
        var (width, height) = HeadlessSize;
        return this with { Width = width, Height = height };
    }
}
