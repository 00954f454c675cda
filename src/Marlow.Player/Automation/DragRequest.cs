using System.Globalization;

namespace Marlow.Player.Automation;

/// <summary>
/// A drag for "--drag NAME:DX,DY[:COUNT]": the object to drag on, how far the pointer moves in screen pixels
/// (x to the right, y down), and how often at most (null: no limit).
/// </summary>
internal sealed record DragRequest(string Name, float Dx, float Dy, int? Count)
{
    /// <summary>The request, or null with the reason in <paramref name="problem"/>.</summary>
    public static DragRequest? Parse(string text, out string? problem)
    {
        problem = null;
        var parts = text.Split(':');
        int? count = null;
        if (parts.Length >= 3 && !parts[^1].Contains(',', StringComparison.Ordinal))
        {
            if (!int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                problem = $"--drag \"{text}\": the count after the distance must be a whole number from 1";
                return null;
            }

            count = n;
            parts = parts[..^1];
        }

        var distance = parts.Length >= 2 ? parts[^1].Split(',') : [];
        var name = string.Join(':', parts[..^1]);
        if (parts.Length < 2 || name.Length == 0 || distance.Length != 2 ||
            !float.TryParse(distance[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx) ||
            !float.TryParse(distance[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy) ||
            !float.IsFinite(dx) || !float.IsFinite(dy) || (dx == 0 && dy == 0))
        {
            problem = $"--drag \"{text}\": write NAME:DX,DY or NAME:DX,DY:COUNT, a distance in pixels that is not 0,0 (e.g. ListView:0,-500)";
            return null;
        }

        return new DragRequest(name, dx, dy, count);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}:{Dx:0.#},{Dy:0.#}") + (Count is { } n ? ":" + n : "");
}
