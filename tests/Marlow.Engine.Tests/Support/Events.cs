namespace Marlow.Engine.Tests.Fixtures;

/// <summary>What the probes saw, in order.</summary>
public static class Events
{
    private static readonly List<string> Lines = [];

    public static IReadOnlyList<string> All => Lines;

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines of one probe, without its prefix.</summary>
    public static string[] Of(string label) =>
        Lines.Where(l => l.StartsWith(label + ".", StringComparison.Ordinal)).Select(l => l[(label.Length + 1)..]).ToArray();
}
