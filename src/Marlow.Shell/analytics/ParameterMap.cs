namespace Marlow.Shell.Analytics;

/// <summary>
/// The parameters of one analytics event: text keys in insertion order, values of type text, 64-bit integer,
/// double, single-precision float or a nested map. Order matters because vendors receive the parameters in
/// the order the hub inserted them.
/// </summary>
public sealed class ParameterMap : OrderedDictionary<string, object?>
{
    public ParameterMap()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>A copy holding every entry of <paramref name="source"/> in its iteration order.</summary>
    public ParameterMap(IEnumerable<KeyValuePair<string, object?>> source)
        : base(StringComparer.Ordinal)
    {
        foreach (var (key, value) in source)
        {
            this[key] = value;
        }
    }
}
