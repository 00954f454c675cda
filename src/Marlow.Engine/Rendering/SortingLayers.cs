namespace Marlow.Engine.Rendering;

/// <summary>
/// The named sorting layers, drawn in list order (sprites of a later layer cover those of an earlier one,
/// whatever their sorting order). "Default" is always there; unknown names sort as "Default".
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static string[] _names = [Default];

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Grows with every <see cref="Define"/>.</summary>
    internal static int Version { get; private set; }

    /// <summary>Sets the layers in drawing order; "Default" is added first when missing.</summary>
    public static void Define(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(Default))
        {
            list.Insert(0, Default);
        }

        _names = [.. list];
        Version++;
    }

    /// <summary>The drawing rank of a layer name.</summary>
    public static int IndexOf(string? name)
    {
        var names = _names;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return Array.IndexOf(names, Default);
    }
}
