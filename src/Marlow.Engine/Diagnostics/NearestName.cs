namespace Marlow.Engine.Diagnostics;

/// <summary>The known name nearest to a misspelt one, for "did you mean" hints (case is ignored).</summary>
public static class NearestName
{
    /// <summary>The known name with the fewest edits from <paramref name="name"/> (the shorter on a tie); null when none is known.</summary>
    public static string? Among(string name, IEnumerable<string> known) =>
        known.MinBy(k => (EditDistance(name, k), k.Length));

    /// <summary>Like <see cref="Among"/>, but only a name close enough to be a slip: at most a third of its letters (and at least two) differ.</summary>
    public static string? Close(string name, IEnumerable<string> known) =>
        Among(name, known) is { } nearest && EditDistance(name, nearest) <= Math.Max(2, name.Length / 3) ? nearest : null;

    /// <summary>The edits (insertions, deletions, replacements) that turn one name into the other, ignoring case.</summary>
    public static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
