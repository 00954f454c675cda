using Marlow.Engine.Assets;

namespace Marlow.Engine.Bundles;

/// <summary>
/// Finds a bundle's assets by the names game code uses, case-insensitively, in this order: the full name
/// ("assets/resproject/lobby/resources/ui/icon.png"); the full name without extension; a trailing part of
/// the path ending in the file name, with or without extension ("ui/icon", "icon.png", the bare "icon").
/// Within each step the index order decides. Built once per bundle.
/// </summary>
internal sealed class BundleNameLookup
{
    private readonly string[] _names;
    private readonly string[] _withoutExtension;
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _byPathWithoutExtension = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _byBareName = new(StringComparer.Ordinal);

    public BundleNameLookup(IEnumerable<string> names)
    {
        _names = names.Select(n => n.ToLowerInvariant()).ToArray();
        _withoutExtension = _names.Select(ContainerLoading.WithoutExtension).ToArray();
        for (var i = 0; i < _names.Length; i++)
        {
            _byName.TryAdd(_names[i], i);
            Add(_byPathWithoutExtension, _withoutExtension[i], i);
            Add(_byBareName, ContainerLoading.BareName(_names[i]), i);
        }
    }

    /// <summary>Indexes of the assets a name may mean, best first, each once.</summary>
    public IEnumerable<int> Candidates(string name)
    {
        var query = ContainerLoading.NormalizePath(name).ToLowerInvariant();
        if (query.Length == 0)
        {
            yield break;
        }

        var seen = new HashSet<int>();
        if (_byName.TryGetValue(query, out var exact) && seen.Add(exact))
        {
            yield return exact;
        }

        var stem = ContainerLoading.WithoutExtension(query);
        if (_byPathWithoutExtension.TryGetValue(stem, out var sameStem))
        {
            foreach (var i in sameStem.Where(seen.Add))
            {
                yield return i;
            }
        }

        // Trailing parts: a bare name is looked up directly, a partial path by scanning. Written with an
        // extension, the same extension ranks first, then a longer one ("main.lua" → "main.lua.bytes"),
        // then any other: the extension written does not decide.
        IEnumerable<int> trailing = !stem.Contains('/')
            ? _byBareName.TryGetValue(ContainerLoading.BareName(stem), out var bare) ? bare : []
            : Enumerable.Range(0, _names.Length).Where(i => _withoutExtension[i].EndsWith("/" + stem, StringComparison.Ordinal));
        foreach (var i in trailing.OrderBy(i => Rank(_names[i], query)).Where(seen.Add))
        {
            yield return i;
        }
    }

    private static int Rank(string name, string query) =>
        name.EndsWith("/" + query, StringComparison.Ordinal) ? 0
        : name.Contains("/" + query + ".", StringComparison.Ordinal) ? 1
        : 2;

    private static void Add(Dictionary<string, List<int>> map, string key, int index)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = [];
        }

        list.Add(index);
    }
}
