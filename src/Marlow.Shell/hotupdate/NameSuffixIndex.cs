namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Finds every name of a list that ends with a given text (ordinal), in list order, without walking the list:
/// the names are sorted by their characters read from the end, so all names with one ending lie side by side
/// and a binary search finds the first. Building costs one sort; a lookup costs a search plus its matches.
/// </summary>
public sealed class NameSuffixIndex
{
    private readonly IReadOnlyList<string> _names;
    private readonly int[] _byEnding;

    public NameSuffixIndex(IReadOnlyList<string> names)
    {
        _names = names;
        _byEnding = new int[names.Count];
        for (var i = 0; i < _byEnding.Length; i++)
        {
            _byEnding[i] = i;
        }

        // Equal names keep their list order, so matches come out sorted more often.
        Array.Sort(_byEnding, (a, b) =>
        {
            var c = CompareFromEnd(_names[a], _names[b]);
            return c != 0 ? c : a.CompareTo(b);
        });
    }

    /// <summary>Adds to <paramref name="matches"/> the positions of the names ending with <paramref name="suffix"/>, ascending.</summary>
    public void FindEndingWith(string suffix, List<int> matches)
    {
        var start = matches.Count;
        var low = 0;
        var high = _byEnding.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (CompareFromEnd(_names[_byEnding[middle]], suffix) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        var sorted = true;
        for (var p = low; p < _byEnding.Length && _names[_byEnding[p]].EndsWith(suffix, StringComparison.Ordinal); p++)
        {
            var index = _byEnding[p];
            sorted &= matches.Count == start || matches[^1] < index;
            matches.Add(index);
        }

        if (!sorted)
        {
            matches.Sort(start, matches.Count - start, null);
        }
    }

    // Ordinal order of the names read backwards: a name sorts just before every longer name ending with it.
    private static int CompareFromEnd(string a, string b)
    {
        var i = a.Length - 1;
        var j = b.Length - 1;
        while (i >= 0 && j >= 0)
        {
            var c = a[i].CompareTo(b[j]);
            if (c != 0)
            {
                return c;
            }

            i--;
            j--;
        }

        return (i + 1).CompareTo(j + 1);
    }
}
