using Marlow.Shell.Gestures;

namespace Marlow.Player.Automation;

/// <summary>Which gesture "--gesture" plays: two fingers on the touch screen, or the mouse with both buttons held.</summary>
internal enum GestureKind
{
    Touch,
    Mouse,
}

/// <summary>"--gesture touch:Up,Up,Down" or "mouse:Up,Down,Up,Down": the kind and its strokes.</summary>
internal sealed record GestureRequest(GestureKind Kind, IReadOnlyList<EnumInputDirection> Strokes)
{
    /// <summary>The gesture written in <paramref name="text"/>, or null with the reason.</summary>
    public static GestureRequest? Parse(string text, out string? problem)
    {
        var colon = text.IndexOf(':');
        var kind = colon < 0 ? "" : text[..colon].Trim();
        if (!Enum.TryParse<GestureKind>(kind, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || kind.Any(char.IsDigit))
        {
            problem = $"--gesture needs touch:DIRECTIONS or mouse:DIRECTIONS (e.g. mouse:Up,Down,Up,Down), not '{text}'";
            return null;
        }

        if (GestureSequences.Parse(text[(colon + 1)..], out var wrong) is not { } strokes)
        {
            problem = $"--gesture '{text}' {wrong}";
            return null;
        }

        problem = null;
        return new GestureRequest(parsed, strokes);
    }

    public override string ToString() => $"{Kind.ToString().ToLowerInvariant()}:{string.Join(",", Strokes)}";
}
