using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Gestures;

/// <summary>
/// The access codes of the hidden panel: the direction sequences of the touch and the mouse gesture, as
/// settings ("Up,Down,Up"; names in any case, comma-separated). A sequence that cannot be read switches its
/// gesture off with a warning that names the setting, rather than opening the panel with a code nobody chose.
/// </summary>
public static class GestureSequences
{
    public const string TouchSetting = "shell.input.touchSequence";
    public const string MouseSetting = "shell.input.mouseSequence";

    /// <summary>The touch reader's sequence from the settings; empty (the gesture off) when it cannot be read.</summary>
    public static List<EnumInputDirection> Touch(Settings settings) => Read(settings, TouchSetting);

    /// <summary>The mouse reader's sequence from the settings; empty (the gesture off) when it cannot be read.</summary>
    public static List<EnumInputDirection> Mouse(Settings settings) => Read(settings, MouseSetting);

    /// <summary>
    /// Reads "Up,Down,..." into directions; null, with the reason, when the text is empty or names anything
    /// but Up and Down.
    /// </summary>
    public static List<EnumInputDirection>? Parse(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<EnumInputDirection>();
        foreach (var part in text.Split(','))
        {
            var name = part.Trim();
            if (name.Equals(nameof(EnumInputDirection.Up), StringComparison.OrdinalIgnoreCase))
            {
                result.Add(EnumInputDirection.Up);
            }
            else if (name.Equals(nameof(EnumInputDirection.Down), StringComparison.OrdinalIgnoreCase))
            {
                result.Add(EnumInputDirection.Down);
            }
            else
            {
                problem = name.Length == 0 ? "has an empty direction" : $"names '{name}', which is neither Up nor Down";
                return null;
            }
        }

        problem = null;
        return result;
    }

    private static List<EnumInputDirection> Read(Settings settings, string key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = settings.GetString(key).Trim();
        if (Parse(text, out var problem) is { } sequence)
        {
            return sequence;
        }

        Log.Warning($"{key} '{text}' {problem} (write it like \"Up,Down,Up\"); that gesture is off");
        return [];
    }
}
