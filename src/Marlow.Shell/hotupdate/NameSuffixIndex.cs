namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Finds every name of a list that ends with a given text (ordinal), in list order, without walking the list:
/// the names are sorted by their characters read from the end, so all names with one ending lie side by side
/// and a binary search finds the first. Building costs one sort; a lookup costs a search plus its matches.
/// </summary>
public sealed class NameSuffixIndex
{
    // Each name written backwards, in ordinal order, with its position in the list.
    private readonly string[] _reversed;
    private readonly int[] _positions;

    public NameSuffixIndex(IReadOnlyList<string> names)
    {
        _reversed = new string[names.Count];
        _positions = new int[names.Count];
        for (var i = 0; i < _reversed.Length; i++)
        {
            _reversed[i] = Reversed(names[i]);
            _positions[i] = i;
        }

        Array.Sort(_reversed, _positions, StringComparer.Ordinal);
    }

    /// <summary>Adds to <paramref name="matches"/> the positions of the names ending with <paramref name="suffix"/>, ascending.</summary>
    public void FindEndingWith(string suffix, List<int> matches)
    {
        var start = matches.Count;
        var wanted = Reversed(suffix);
        var low = 0;
        var high = _reversed.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (string.CompareOrdinal(_reversed[middle], wanted) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        for (var p = low; p < _reversed.Length && _reversed[p].StartsWith(wanted, StringComparison.Ordinal); p++)
        {
            matches.Add(_positions[p]);
        }

        if (matches.Count - start > 1)
        {
            matches.Sort(start, matches.Count - start, null);
        }
    }

    // Reversed char by char: an ending of a name is then a beginning, and the ordinal order of the reversed
    // names keeps every name right before the longer names that end with it.
    private static string Reversed(string text) => string.Create(text.Length, text, static (span, source) =>
    {
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = source[source.Length - 1 - i];
        }
    });
}
