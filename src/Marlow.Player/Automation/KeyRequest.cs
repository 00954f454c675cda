using System.Globalization;
using Marlow.Engine.Input.Device;

namespace Marlow.Player.Automation;

/// <summary>A key to press for "--key NAME[:COUNT]": an <see cref="InputKey"/> name, and how often at most (null: no limit).</summary>
internal sealed record KeyRequest(InputKey Key, int? Count)
{
    /// <summary>The request, or null with the reason in <paramref name="problem"/>.</summary>
    public static KeyRequest? Parse(string text, out string? problem)
    {
        problem = null;
        var colon = text.LastIndexOf(':');
        int? count = null;
        var name = text;
        if (colon >= 0)
        {
            if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                problem = $"--key \"{text}\": the count after \":\" must be a whole number from 1";
                return null;
            }

            count = n;
            name = text[..colon];
        }

        if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse<InputKey>(name, ignoreCase: true, out var key) || key == InputKey.None)
        {
            problem = $"--key \"{text}\": \"{name}\" is not a key name (e.g. G, Space, Enter, F9, Escape)";
            return null;
        }

        return new KeyRequest(key, count);
    }

    public override string ToString() => Count is { } n ? $"{Key}:{n}" : Key.ToString();
}
