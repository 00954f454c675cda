using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marlow.Shell.Analytics;

/// <summary>The text form of a parameter value, for vendors that take text only: numbers in the invariant
/// culture, nested maps as JSON, an absent value as the empty text.</summary>
public static class ParameterText
{
    private static readonly JsonSerializerOptions MapJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        IEnumerable<KeyValuePair<string, object?>> map => JsonSerializer.Serialize(
            map.ToDictionary(e => e.Key, e => e.Value is IEnumerable<KeyValuePair<string, object?>> ? (object)Of(e.Value) : e.Value), MapJson),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary><see cref="string.Format(IFormatProvider, string, object?[])"/> in the invariant culture, for log lines.</summary>
    internal static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
