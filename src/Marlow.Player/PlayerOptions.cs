using System.Globalization;

namespace Marlow.Player;

/// <summary>
/// The player's command line: "[--headless] [--frames N] [--settings FILE] [--set section.key=value]...".
/// Without --frames the player runs until its window is closed or the game quits.
/// </summary>
internal sealed record PlayerOptions(bool Headless, int? Frames, string? SettingsFile, IReadOnlyList<string> Overrides)
{
    public const string Usage = "usage: marlow [--headless] [--frames N] [--settings FILE] [--set section.key=value]...";

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var headless = false;
        int? frames = null;
        string? settingsFile = null;
        var overrides = new List<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--settings" when value != null:
                    settingsFile = value;
                    i++;
                    break;
                case "--set" when value != null && value.IndexOf('=') > 0:
                    overrides.Add(value);
                    i++;
                    break;
                default:
                    error = arg is "--frames" or "--settings" or "--set"
                        ? $"{arg} needs {(arg == "--frames" ? "a positive number" : arg == "--set" ? "section.key=value" : "a file")}"
                        : $"unexpected argument '{arg}'";
                    return null;
            }
        }

        return new PlayerOptions(headless, frames, settingsFile, overrides);
    }
}
